/*
 * Takes one room through a change of value types and checks that both clients still read the same
 * meaning. The maker creates the room with integer values, the joiner enters and reads them, then
 * the maker overwrites the room keys with text. PropertyValues and Roles do the reading, so the
 * asserts look at the raw type first and the parsed value second.
 */
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Lobby;

/// <summary>Keys that are created with one type and later written with another read the same through their text form.</summary>
public class RoomPropertyReadTests
{
    [Fact]
    public void Keys_that_change_type_read_through_their_text_form_on_every_client()
    {
        using var rig = new GameRig();
        var a = rig.AddMenuGame("maker");
        var b = rig.AddMenuGame("joiner");
        rig.WaitForMenu(a, b);
        var ca = a.Client();
        // No menu button is clicked in this test, so each client's role choice is set by hand
        // before it enters the room.
        a.Lobby().Btn_numberClicked = Roles.KillerWithAnyOne;
        b.Lobby().Btn_numberClicked = Roles.SurvivorWithAnyOne;
        ca.SetLocalPlayerProperties(RoomRecipe.CreatorProperties(Roles.KillerWithAnyOne));
        Assert.IsType<int>(ca.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]);
        Assert.True(Roles.IsKillerFlag(ca.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]));
        ca.CreateRoom("typed", RoomRecipe.Options(Roles.KillerWithAnyOne, "", 5));
        rig.RunUntil(() => ca.InRoom, "the room exists");
        b.Client().JoinRoom("typed");
        rig.RunUntil(() => b.Client().InRoom, "the second client joined");

        // This table is held across the maker's later write; the wait below sees the text only
        // because the held table shows updates.
        var seen = b.Client().CurrentRoom!.CustomProperties;
        Assert.IsType<int>(seen[RoomKeys.NumberofBots]);
        Assert.Equal(0, PropertyValues.AsInt(seen[RoomKeys.NumberofBots]));
        Assert.Equal(new[] { "0" }, PropertyValues.AsList(seen[RoomKeys.BotsName]));

        ca.SetRoomProperties(new PropertyTable { [RoomKeys.NumberofBots] = "2", [RoomKeys.BotsName] = "Abel Crane|Mara Fen|", [RoomKeys.BotGenders] = "0|1" });
        rig.RunUntil(() => seen[RoomKeys.NumberofBots] is string, "the text value arrives");
        Assert.Equal(2, PropertyValues.AsInt(seen[RoomKeys.NumberofBots]));
        // The trailing separator yields a third, empty entry, while "0|1" has none and yields
        // exactly two.
        Assert.Equal(new[] { "Abel Crane", "Mara Fen", "" }, PropertyValues.AsList(seen[RoomKeys.BotsName]));
        Assert.Equal(new[] { "0", "1" }, PropertyValues.AsList(seen[RoomKeys.BotGenders]));

        // The joiner's role flag arrives as the text "1" or "0"; the creator's integer compares the same.
        Assert.Equal("1", ca.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]);
        var creatorOnB = b.Client().CurrentRoom!.Players.First(p => p.ActorNumber == ca.LocalPlayer.ActorNumber);
        Assert.True(Roles.IsKillerFlag(creatorOnB.CustomProperties[PlayerKeys.IsKiller]));
        var joinerOnA = ca.CurrentRoom!.Players.First(p => !p.IsLocal);
        // The flag can still be null on the maker's side just after the join, so it is awaited
        // before its value is compared.
        rig.RunUntil(() => joinerOnA.CustomProperties[PlayerKeys.IsKiller] is not null, "the joiner's flag arrives");
        Assert.Equal("0", joinerOnA.CustomProperties[PlayerKeys.IsKiller]);
        Assert.True(Roles.IsSurvivorFlag(joinerOnA.CustomProperties[PlayerKeys.IsKiller]));
    }
}
