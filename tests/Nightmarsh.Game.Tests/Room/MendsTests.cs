/*
 * Takes the lobby through creating and joining rooms under trouble: wrong or missing passwords,
 * refused creations and names already in use. Most steps fill a text field inside an Enter() scope
 * and then click a button, in that order, because the click acts on what the field holds.
 * LockedRoom prepares the password test, while the test of taken names builds its own clients,
 * since other rooms must exist before the locked one. Retries belong to the lobby: the tests start
 * one creation and then count failures, through Counter or the logged line.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>Passwords checked by the room service, and a room creation that keeps failing.</summary>
public class MendsTests
{
    /// <summary>
    /// Creates "Locked Shed" by the clicks a player would make and returns once the owner is inside
    /// and the guest, still outside, has the browser open. The password must not be empty: with the
    /// lock on, a create click without one only logs a request to enter it, and the wait for the
    /// room would not be met.
    /// </summary>
    private static (GameInstance Owner, GameInstance Guest) LockedRoom(GameRig rig, string password)
    {
        var owner = rig.AddMenuGame("Owner");
        var guest = rig.AddMenuGame("Guest");
        rig.WaitForMenu(owner, guest);
        owner.Click("Btn_CustomKiller");
        rig.RunUntil(() => owner.Client().InLobby, "in the lobby");
        using (owner.Enter()) owner.Lobby().InputField_RoomName!.Text = "Locked Shed";
        owner.Click("Btn_Password");
        Assert.True(owner.Lobby().isPassword);
        using (owner.Enter()) owner.Lobby().InputField_Password!.Text = password;
        owner.Click("Btn_CreateRoom");
        rig.RunUntil(() => owner.Client().InRoom, "the locked room exists");
        rig.OpenBrowserAsSurvivor(guest);
        return (owner, guest);
    }

    [Fact]
    public void The_password_never_reaches_other_clients_and_a_wrong_one_empties_the_prompt()
    {
        using var rig = new GameRig();
        var (owner, guest) = LockedRoom(rig, "eel-3");
        var entry = guest.Entry("Locked Shed");
        // The guest's entry has to reveal that the room is locked, through a non-empty value,
        // without carrying the text the owner typed.
        Assert.NotEqual("eel-3", entry.roomPassword);
        Assert.NotEmpty(entry.roomPassword);

        using (guest.Enter()) entry.JoinRoomOnClick();
        var lobby = guest.Lobby();
        Assert.True(lobby.Panel_Password.Shows());
        Assert.Equal("Locked Shed", lobby._roomName);

        // The prompt is still empty here, and the hint is in the log as soon as the call returns.
        // A filled-in password needs a wait instead, because the answer comes from the service.
        using (guest.Enter()) lobby.PasswordCompare();
        Assert.Contains(guest.Log.Lines, l => l.Text == "Enter passwrod !!");

        using (guest.Enter()) lobby.Inputfield_RoomPassword!.Text = "eel-4";
        guest.Click("Btn_PasswordJoin");
        rig.RunUntil(() => guest.Log.Lines.Any(l => l.Text == "Wrong passwrod !!"), "the service refuses the wrong password");
        // An emptied field on a prompt that stays open lets the guest type again at once; the
        // second try below uses the same panel without another click on the entry.
        Assert.Equal("", lobby.Inputfield_RoomPassword!.Text);
        Assert.True(lobby.Panel_Password.Shows(), "the player stays on the prompt");
        Assert.False(guest.Client().InRoom);

        using (guest.Enter()) lobby.Inputfield_RoomPassword!.Text = "eel-3";
        guest.Click("Btn_PasswordJoin");
        rig.RunUntil(() => guest.Client().InRoom, "the right password joins");
        Assert.Equal("Locked Shed", guest.RoomName());
        Assert.False(lobby.Panel_Password.Shows());
        Assert.DoesNotContain(guest.Log.Lines.Concat(owner.Log.Lines), l => l.Text.Contains("eel-3"));
    }

    [Fact]
    public void The_lock_switch_off_empties_the_password_so_an_open_room_is_created()
    {
        using var rig = new GameRig();
        var owner = rig.AddMenuGame("Owner");
        rig.WaitForMenu(owner);
        owner.Click("Btn_CustomSurvivor");
        rig.RunUntil(() => owner.Client().InLobby, "in the lobby");
        var lobby = owner.Lobby();
        owner.Click("Btn_Password");
        using (owner.Enter()) lobby.InputField_Password!.Text = "typed";
        // Btn_Password is a toggle, so this second click takes the lock off, which discards the
        // typed text and makes the field read-only.
        owner.Click("Btn_Password");
        Assert.False(lobby.isPassword);
        Assert.True(lobby.InputField_Password!.ReadOnly);
        Assert.Equal("", lobby.InputField_Password.Text);

        owner.Click("Btn_CreateRoom"); // no name yet
        Assert.Contains(owner.Log.Lines, l => l.Text == "Enter Room Name\t !");
        // A refused create click leaves the form usable, so the test carries on with it. Lock on
        // with a name but no password is refused; the same name with the lock off again creates
        // the room.
        owner.Click("Btn_Password");
        using (owner.Enter()) lobby.InputField_RoomName!.Text = "Open Shed";
        owner.Click("Btn_CreateRoom"); // lock on, no password
        Assert.Contains(owner.Log.Lines, l => l.Text == "Enter Password\t !");
        owner.Click("Btn_Password");
        owner.Click("Btn_CreateRoom");
        rig.RunUntil(() => owner.Client().InRoom, "the open room exists");
        Assert.Equal("", owner.RoomProps()[RoomKeys.Password]);
    }

    [Fact]
    public void A_creation_that_keeps_failing_stops_after_a_few_tries_with_a_red_notification()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("Unlucky");
        rig.WaitForMenu(g);
        var failures = new Counter();
        // Attached before the first creation, so that its refusal is counted too.
        g.Client().AddListener(failures);
        // Every name is taken: the room service refuses each creation.
        using (g.Enter())
        {
            g.Lobby().Btn_numberClicked = Roles.KillerWithAnyOne;
            // The 300-character player property is set once, before the creation, and stays in
            // place during the retries. Each try therefore meets the same condition, whatever room
            // name it uses.
            g.Client().SetLocalPlayerProperties(new PropertyTable { ["x"] = new string('x', 300) });
            // Called once by the test; the further tries up to MaxCreateAttemptsInARow are the
            // lobby's own.
            g.Lobby().CreateRoom();
        }
        rig.RunUntil(() => g.Lobby().Panel_Notification.Shows(), "the lobby gives up", maxTicks: 600);
        Assert.Equal(NetLobby.MaxCreateAttemptsInARow, failures.CreateFailed);
        Assert.Equal(NetLobby.TextCreateGaveUp, g.Lobby().Panel_NotifcationText!.Text);
        Assert.Equal(MenuColours.Warning, g.Lobby().Panel_NotifcationText!.Color);
        Assert.False(g.Lobby().Panel_Wait.Shows());
        Assert.True(g.Lobby().Panel_MainMenu.Shows());
        // Running on after the lobby has given up and comparing the count again proves that no
        // late retry was pending. Without this step, a lobby that showed the notification but kept
        // trying would pass.
        rig.RunFor(2f);
        Assert.Equal(NetLobby.MaxCreateAttemptsInARow, failures.CreateFailed);
        Assert.Equal(NetLobby.MaxCreateAttemptsInARow, g.Log.Lines.Count(l => l.Text == "tried tp create new room but faild"));
    }

    [Fact]
    public void A_name_clash_is_retried_at_once_with_a_new_name()
    {
        using var rig = new GameRig();
        var first = rig.AddMenuGame("Twin");
        var second = rig.AddMenuGame("Twin ");
        rig.WaitForMenu(first, second);
        using (first.Enter()) first.Lobby().Btn_numberClicked = Roles.KillerWithAnyOne;
        using (first.Enter()) first.Lobby().CreateRoom();
        rig.RunUntil(() => first.Client().InRoom, "the first room exists");
        // The second client's first try takes the same name; the retry draws another.
        using (second.Enter())
        {
            second.Lobby().Btn_numberClicked = Roles.KillerWithAnyOne;
            second.Client().NickName = "";
            var options = RoomRecipe.Options(Roles.KillerWithAnyOne, "", 5);
            // Asking the client directly for the first room's name makes the clash certain. Going
            // through the lobby would give a generated name, which could not be relied on to
            // collide.
            second.Client().CreateRoom(first.RoomName(), options);
        }
        rig.RunUntil(() => second.Client().InRoom, "the retry with a new name succeeds");
        Assert.NotEqual(first.RoomName(), second.RoomName());
        // Assert.Single fails on zero matches and on two, so this proves both that the clash
        // happened and that the first retry got through.
        Assert.Single(second.Log.Lines, l => l.Text == "tried tp create new room but faild");
    }

    /// <summary>
    /// With 1 holder, "Locked Shed" is taken and the owner ends up in "Locked Shed 2". With 2
    /// holders, "Locked Shed" and "Locked Shed 2" are both taken, so the number moves on to "Locked
    /// Shed 3".
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_locked_custom_room_whose_name_is_taken_stays_locked_under_a_free_name(int roomsOfThatName)
    {
        using var rig = new GameRig();
        var taken = new List<GameInstance>();
        for (int i = 0; i < roomsOfThatName; i++)
        {
            var holder = rig.AddMenuGame("Holder" + i);
            rig.WaitForMenu(holder);
            holder.Click("Btn_CustomKiller");
            rig.RunUntil(() => holder.Client().InLobby, "in the lobby");
            using (holder.Enter()) holder.Lobby().InputField_RoomName!.Text = i == 0 ? "Locked Shed" : "Locked Shed 2";
            holder.Click("Btn_CreateRoom");
            rig.RunUntil(() => holder.Client().InRoom, "the first room of that name exists");
            taken.Add(holder);
        }
        var owner = rig.AddMenuGame("Owner");
        var guest = rig.AddMenuGame("Guest");
        rig.WaitForMenu(owner, guest);
        owner.Click("Btn_CustomKiller");
        rig.RunUntil(() => owner.Client().InLobby, "in the lobby");
        // Creation starts once the owner's own list holds the taken rooms, so the outcome does not
        // depend on when that list arrives.
        rig.RunUntil(() => owner.Client().RoomList.Count == roomsOfThatName, "the owner's lobby lists the rooms");
        using (owner.Enter()) owner.Lobby().InputField_RoomName!.Text = "Locked Shed";
        owner.Click("Btn_Password");
        using (owner.Enter()) owner.Lobby().InputField_Password!.Text = "eel-3";
        owner.Click("Btn_CreateRoom");
        rig.RunUntil(() => owner.Client().InRoom, "the owner's room exists");

        string expected = "Locked Shed " + (roomsOfThatName + 1);
        Assert.Equal(expected, owner.RoomName());
        Assert.Contains(owner.Log.Lines, l => l.Text == $"Room name \"Locked Shed\" is taken; creating it as \"{expected}\"");
        Assert.Equal(1, PropertyValues.AsInt(owner.RoomProps()[RoomKeys.IsKiller]));

        // Still locked: a guest needs the password.
        rig.OpenBrowserAsSurvivor(guest);
        var entry = guest.Entry(expected);
        using (guest.Enter()) entry.JoinRoomOnClick();
        Assert.True(guest.Lobby().Panel_Password.Shows(), "the room asks for its password");
        // One refusal followed by one success shows that the owner's password itself went along to
        // the new name, not merely some sign of a lock.
        using (guest.Enter()) guest.Lobby().Inputfield_RoomPassword!.Text = "eel-4";
        guest.Click("Btn_PasswordJoin");
        rig.RunUntil(() => guest.Log.Lines.Any(l => l.Text == "Wrong passwrod !!"), "the wrong password is refused");
        using (guest.Enter()) guest.Lobby().Inputfield_RoomPassword!.Text = "eel-3";
        guest.Click("Btn_PasswordJoin");
        rig.RunUntil(() => guest.Client().InRoom, "the right password joins");
        Assert.Equal(expected, guest.RoomName());
    }

    /// <summary>
    /// Counts refused creations whatever their return code. It implements the single callback the
    /// test needs, so any other members of IRoomListener have to come with default bodies.
    /// </summary>
    private sealed class Counter : IRoomListener
    {
        public int CreateFailed;
        public void OnRoomCreateFailed(ReturnCode code, string message) => CreateFailed++;
    }
}
