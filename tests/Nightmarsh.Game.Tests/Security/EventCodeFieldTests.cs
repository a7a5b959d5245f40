/*
 * Uses reflection to compare the Event_ byte fields of the game's classes with a hand-written list
 * and with the constants of EventCodes. The theory goes from the list to the classes, checking
 * that each field exists, is read-only and has its value. The fact goes the other way and finds
 * fields missing from the list, so a new field needs a new row here.
 */
using System.Reflection;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Tests.Security;

/// <summary>The classes' <c>Event_...</c> fields are read-only views of the one table of event codes.</summary>
public class EventCodeFieldTests
{
    private static readonly Assembly GameAssembly = typeof(RemoteCallAttribute).Assembly;

    /// <summary>
    /// DeclaredOnly reports a field just under the class that declares it, so a subclass does not
    /// add a second entry.
    /// </summary>
    private static IEnumerable<FieldInfo> EventFields() =>
        from t in GameAssembly.GetTypes()
        from f in t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where f.Name.StartsWith("Event_", StringComparison.Ordinal) && f.FieldType == typeof(byte)
        select f;

    /// <summary>
    /// An instance field needs an object to be read from, so one is created inside a fresh
    /// GameInstance, through a parameterless constructor that need not be public.
    /// </summary>
    private static byte ValueOf(FieldInfo field)
    {
        if (field.IsStatic) return (byte)field.GetValue(null)!;
        var game = new GameInstance("codes");
        return game.Run(() => (byte)field.GetValue(Activator.CreateInstance(field.DeclaringType!, nonPublic: true))!);
    }

    /// <summary>
    /// Class, field, code. A code may stand under several classes, as 4 does for both
    /// Event_ReviveProcess fields.
    /// </summary>
    public static TheoryData<string, string, byte> Fields => new()
    {
        { "Generator", "Event_SetHealth", 0 }, { "Generator", "Event_genRepaired", 1 }, { "Generator", "Event_BlassHappen", 2 },
        { "Generator", "Event_AssignGenerator", 15 }, { "Generator", "Event_PositionReserveVarable", 19 },
        { "ThirdPersonCharacterController", "Event_ReviveProcess", 4 }, { "ThirdPersonCharacterController", "Event_CancelReviveProcess", 5 },
        { "ThirdPersonCharacterController", "Event_CompleteReviveProcess", 6 }, { "ThirdPersonCharacterController", "Event_InjuredControllerSize", 7 },
        { "ThirdPersonCharacterController", "Event_Generator_startRepair", 8 }, { "ThirdPersonCharacterController", "Event_Surviver_PlayerHitted", 9 },
        { "ThirdPersonCharacterController", "Event_Generator_StopCircle", 10 }, { "ThirdPersonCharacterController", "Event_Generator_MissedSafeArea", 11 },
        { "AIPlayer", "Event_ReviveProcess", 4 }, { "AIPlayer", "Event_CancelReviveProcess", 5 }, { "AIPlayer", "Event_CompleteReviveProcess", 6 },
        { "AIPlayer", "Event_InjuredControllerSize", 7 }, { "AIPlayer", "Event_Generator_startRepair", 8 }, { "AIPlayer", "Event_Surviver_PlayerHitted", 9 },
        { "GameSetup", "Event_Player_Wiggle", 12 }, { "GameSetup", "Event_ChangeHookShader_Outline", 13 }, { "GameSetup", "Event_ChangeHookShader_Normal", 14 },
        { "GameSetup", "Event_Dissolve_Shader", 17 }, { "GameSetup", "Event_FpsWiggle_Anim_false", 21 },
        { "FirstPersonCharacterController", "Event_FpsSetCaminHead", 16 },
        { "Gate", "Event_SyncronizeValue", 22 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_class_shows_its_event_code_read_only_with_the_table_value(string type, string field, byte code)
    {
        // Classes are matched by simple name without namespace; no match gives null and the
        // message below, while two matches throw.
        var f = EventFields().SingleOrDefault(x => x.DeclaringType!.Name == type && x.Name == field);
        Assert.True(f is not null, $"{type} has no byte field {field}");
        // A const would fail here, since it counts as static and is not init-only.
        Assert.True(f!.IsInitOnly && !f.IsStatic, $"{type}.{field} is not a read-only field of each instance");
        Assert.Equal(code, ValueOf(f));
    }

    [Fact]
    public void No_class_declares_an_event_code_field_beyond_the_ones_listed_and_each_value_is_a_table_code()
    {
        var listed = Fields.Select(row => ((string)row[0], (string)row[1])).ToHashSet();
        var extra = EventFields().Where(f => !listed.Contains((f.DeclaringType!.Name, f.Name))).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.True(extra.Count == 0, "event-code fields outside the table: " + string.Join(", ", extra));
        // IsLiteral keeps the constants, whose values are read without an instance. Only values
        // are compared, so the row with 22 passes if some constant in EventCodes is 22.
        var table = typeof(EventCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (byte)f.GetRawConstantValue()!).ToHashSet();
        Assert.All(Fields, row => Assert.Contains((byte)row[2], table));
    }
}
