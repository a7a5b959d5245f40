/*
 * Drives the lobby's connection and its stored settings through whole menu games on a simulated
 * network. Each test builds a GameRig, adds a game whose settings can be prepared before the lobby
 * loads them, and usually waits for the menu before it acts. It then steps the rig and compares
 * the lobby's panels and texts, the network client and the stored values, which have to agree.
 * Lost servers are simulated by stopping and restarting the rig's server, with AttemptCounter
 * recording when the client reports a disconnect.
 */
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Lobby;

public class LobbyConnectionTests
{
    [Fact]
    public void First_start_stores_the_defaults_and_connects_to_asia()
    {
        using var rig = new GameRig();
        // The callback overwrites this with the audio state from before the lobby loads, so the
        // check below can tell whether storing the default sound setting changed it.
        bool pausedBefore = true;
        var g = rig.AddMenuGame("fresh", before: x => pausedBefore = x.Audio.Paused, fresh: true);
        var lobby = g.Lobby();
        // The sound key was missing: "On" is stored, the toggle and the audio stay as they were.
        Assert.Equal("On", g.Settings.GetString(StoredKeys.Sound));
        Assert.True(lobby.ToggleSound!.IsOn);
        Assert.Equal(pausedBefore, g.Audio.Paused);
        Assert.Equal("Noobie", g.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal("Noobie", lobby.Txt_PlayerName!.Text);
        Assert.Equal("Noobie", lobby.inputfield_Playername!.Text);
        Assert.Equal("Noobie", g.Client().NickName);

        rig.WaitForMenu(g);
        Assert.Equal(0, g.Settings.GetInt(StoredKeys.Region));
        // A value of 0 alone would not prove that anything was written, so the key itself is
        // checked as well.
        Assert.True(g.Settings.HasKey(StoredKeys.Region));
        Assert.Equal("asia", g.Client().Settings.FixedRegion);
        Assert.Equal("asia", g.Client().CurrentRegion);
        Assert.True(g.Client().FollowMasterScene);
        Assert.False(g.Lobby().Panel_Wait.Shows());
        // The current region's button is the one that cannot be pressed.
        var regionButtons = lobby.RegionButtons!.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()!).ToList();
        Assert.Equal(new[] { false, true, true, true }, regionButtons.Select(b => b.Interactable));
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_stored_name_longer_than_the_entry_allows_is_cut_on_load_and_stored_cut()
    {
        using var rig = new GameRig();
        // The line break and the word after it come behind 5000 letters, so a name cut to the
        // limit holds neither of them.
        var g = rig.AddMenuGame("long", before: x => x.Settings.SetString(StoredKeys.PlayerName, new string('m', 5000) + "\nforged"));
        var cut = new string('m', StoredKeys.MaxPlayerNameLength);
        Assert.Equal(cut, g.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal(cut, g.Lobby().Txt_PlayerName!.Text);
        Assert.Equal(cut, g.Client().NickName);
        Assert.Equal(StoredKeys.MaxPlayerNameLength, g.Lobby().inputfield_Playername!.CharacterLimit);
        rig.WaitForMenu(g);
    }

    [Theory]
    [InlineData("Ann\n09:00:00.00 [host] forged", "Ann09:00:00.00 [host] forged")]
    [InlineData("B\r\u0007ob\t", "Bob")]
    [InlineData("\n\r", "Noobie")]     // nothing left: the default name
    public void Control_characters_in_the_stored_name_are_removed_on_load_kept_so_and_never_logged(string stored, string expected)
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("ctl", before: x => x.Settings.SetString(StoredKeys.PlayerName, stored));
        string kept = expected.Length > StoredKeys.MaxPlayerNameLength ? expected[..StoredKeys.MaxPlayerNameLength] : expected;
        Assert.Equal(kept, g.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal(kept, g.Client().NickName);
        rig.WaitForMenu(g);
        // A line break inside a logged name would let the rest of the name pass for a log line of
        // its own, so the check covers every line and not just those with the name.
        Assert.DoesNotContain(g.Log.Lines, l => l.Text.Any(char.IsControl));
        Assert.Contains(g.Log.Lines, l => l.Text.Contains("The stored name held control characters; they are removed"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_stored_region_outside_0_to_3_connects_without_a_fixed_region(int stored)
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("roamer", before: x => x.Settings.SetInt(StoredKeys.Region, stored));
        rig.Step(); // the lobby connects before its first frame
        Assert.Equal("", g.Client().Settings.FixedRegion);
        rig.WaitForMenu(g);
        Assert.Contains(g.Client().CurrentRegion, Regions.All);
        // The value out of range is ignored for the connection but not corrected: it is still
        // stored after the menu has come up.
        Assert.Equal(stored, g.Settings.GetInt(StoredKeys.Region));
    }

    [Fact]
    public void A_lost_server_is_retried_every_2_seconds_until_it_is_back()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("patient");
        rig.WaitForMenu(g);
        // Added only once the menu is up, so the first disconnect it records is the one caused by
        // stopping the server.
        var attempts = new AttemptCounter(rig);
        g.Client().AddListener(attempts);

        rig.StopServer();
        rig.RunUntil(() => attempts.Disconnects >= 1, "the client notices the server is gone");
        var lobby = g.Lobby();
        Assert.True(lobby.Panel_Wait.Shows());
        Assert.Equal("Connecting", lobby.Panel_Wait_Text!.Text);
        Assert.False(lobby.Panel_MainMenu.Shows());

        // Nothing is tried again for 2 seconds, then "Trying To Connect" and exactly one new attempt.
        rig.RunUntil(() => attempts.Disconnects >= 4, "three more failed attempts", maxTicks: 60 * 10);
        // Pairs each disconnect with the next, so four disconnects give three gaps: ticks 100, 221
        // and 343 would give 121 and 122. At 60 ticks a second the 2 second pause is 120 ticks,
        // and the 5 ticks above it leave time for the attempt itself to fail.
        var gaps = attempts.DisconnectTicks.Zip(attempts.DisconnectTicks.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 120, 125));
        Assert.Contains(lobby.Panel_Wait_Text.Text, new[] { "Connecting", "Trying To Connect" });
        Assert.Contains(g.Log.Lines, l => l.Text == "You Are Disconnected");

        rig.StartServer();
        rig.RunUntil(() => g.MenuShown(), "the main menu is back once the server is", maxTicks: 60 * 5);
        Assert.True(g.Client().IsConnectedAndReady);
        Assert.False(lobby.Panel_Wait.Shows());
    }

    [Fact]
    public void The_wait_text_is_Connecting_during_retries_and_Trying_To_Connect_only_when_no_attempt_starts()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("watcher");
        rig.WaitForMenu(g);
        rig.StopServer();
        var seen = new HashSet<string>();
        // Five seconds hold at least two retries at 2 second intervals. The text is read after
        // each step, so one that is set and replaced within the same step never gets into the set.
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Step();
            if (g.Lobby().Panel_Wait.Shows()) seen.Add(g.Lobby().Panel_Wait_Text!.Text);
        }
        // Each retry shows "Trying To Connect" and replaces it with "Connecting" as the attempt starts.
        Assert.Equal(new[] { "Connecting" }, seen);

        rig.StartServer();
        rig.RunUntil(() => g.MenuShown(), "the menu is back", maxTicks: 60 * 5);
        using (g.Enter()) g.Lobby().ConnectToService(); // connected already: no attempt replaces the text
        Assert.Equal("Trying To Connect", g.Lobby().Panel_Wait_Text!.Text);
    }

    [Fact]
    public void A_region_change_reconnects_there_without_showing_the_main_menu_again()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("traveller");
        rig.WaitForMenu(g);
        g.Click("Btn_Region");
        var regionPanel = g.Objects.First(o => o.Name == "Panel_Region");
        Assert.True(regionPanel.Shows());
        g.Click("Region eu");
        // The flag marks a reconnect that the player asked for by changing region. It is set by
        // the click and must be cleared again once the new region is reached, as checked below.
        Assert.True(g.Lobby().isregion);
        rig.RunUntil(() => g.Client().IsConnectedAndReady && g.Client().CurrentRegion == "eu", "reconnected in region eu", maxTicks: 60 * 5);
        // The client can be ready before the lobby has finished reacting. The extra steps give a
        // wrongly opened main menu time to appear, so that its absence means something.
        rig.Step(3);
        Assert.False(g.Lobby().isregion);
        Assert.False(g.Lobby().Panel_MainMenu.Shows());
        Assert.False(g.Lobby().Panel_Wait.Shows());
        Assert.True(regionPanel.Shows(), "the player stays on the panel the region was changed from");
        // Region eu has index 2, so 2 is stored and the third button becomes the one that cannot
        // be pressed.
        Assert.Equal(2, g.Settings.GetInt(StoredKeys.Region));
        var interactable = g.Lobby().RegionButtons!.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()!.Interactable);
        Assert.Equal(new[] { true, true, false, true }, interactable);
    }

    [Fact]
    public void Changing_to_the_region_already_chosen_still_disconnects_and_reconnects()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("homebody");
        rig.WaitForMenu(g);
        var attempts = new AttemptCounter(rig);
        g.Client().AddListener(attempts);
        var asia = g.Lobby().RegionButtons!.Transform.Children[0].GameObject.GetComponent<Button>()!;
        Assert.False(asia.Interactable, "the current region's button cannot be pressed");

        // The method is called directly because the button for this region does not accept a
        // press.
        using (g.Enter()) g.Lobby().ChangeRegion(0);
        rig.RunUntil(() => attempts.Disconnects == 1, "the client disconnects");
        // Waits for isregion to clear as well as for the connection, so that the lobby has
        // finished the change before its button and stored region are checked.
        rig.RunUntil(() => g.Client().IsConnectedAndReady && !g.Lobby().isregion, "reconnected", maxTicks: 60 * 5);
        Assert.Equal("asia", g.Client().CurrentRegion);
        Assert.Equal(0, g.Settings.GetInt(StoredKeys.Region));
        Assert.False(asia.Interactable);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(150, false)]
    [InlineData(151, true)]
    [InlineData(400, true)]
    public void Ping_is_red_only_above_150_ms(int ping, bool red) =>
        Assert.Equal(red ? MenuColours.Warning : Color.White, NetLobby.PingColour(ping));

    [Fact]
    public void The_ping_readout_shows_NA_until_connected_then_the_measured_ping()
    {
        using var rig = new GameRig();
        // The latency applies to each direction, so a delay of 100 gives a round trip of about
        // 200, well above the 150 at which the readout is still white.
        rig.Network.SetLatency(Net.Testing.NetTestRig.DefaultAddress, 100);
        var g = rig.AddMenuGame("far away");
        rig.Step();
        Assert.Equal("N/A", g.Lobby().Txt_Pings!.Text);
        rig.WaitForMenu(g);
        rig.RunUntil(() => g.Client().Ping > 150, "a ping above 150 ms is measured", maxTicks: 600);
        // The readout is written by the lobby as frames pass, so one more step lets it catch up
        // with the ping just measured.
        rig.Step();
        var readout = g.Lobby().Txt_Pings!;
        Assert.Equal(g.Client().Ping + "ms", readout.Text);
        Assert.Equal(MenuColours.Warning, readout.Color);
    }

    [Fact]
    public void An_empty_name_entry_restores_the_stored_name_and_a_typed_one_is_stored()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("namer", before: x => x.Settings.SetString(StoredKeys.PlayerName, "Hollow Jack"));
        rig.WaitForMenu(g);
        var input = g.Lobby().inputfield_Playername!;
        // An empty entry is not stored. The stored name goes back into the field, and the client's
        // nickname stays the same.
        using (g.Enter())
        {
            input.Text = "";
            g.Lobby().setName();
        }
        Assert.Equal("Hollow Jack", input.Text);
        Assert.Equal("Hollow Jack", g.Client().NickName);
        Assert.Equal("Hollow Jack", g.Settings.GetString(StoredKeys.PlayerName));

        using (g.Enter())
        {
            // The field needs the focus first, since Submit ends the edit of the focused field.
            input.Focus();
            input.Text = "Reed Walker";
            g.Ui.Submit(); // the end of the edit runs the name entry
        }
        Assert.Equal("Reed Walker", g.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal("Reed Walker", g.Lobby().Txt_PlayerName!.Text);
        Assert.Equal("Reed Walker", g.Client().NickName);
    }

    [Fact]
    public void Sound_off_pauses_audio_in_every_scene_and_is_remembered()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("quiet");
        rig.WaitForMenu(g);
        var menuBackend = (NullAudioBackend)g.Audio.Backend;
        rig.Step(2);
        // Something must be audible before the switch, or the silence checked after it would prove
        // nothing.
        Assert.Contains(menuBackend.ActiveVoices, v => menuBackend.IsAudible(v.Handle)); // the menu music
        using (g.Enter()) g.Lobby().ToggleSound!.IsOn = false; // the toggle's change runs SoundOnOff
        rig.Step(2);
        Assert.DoesNotContain(menuBackend.ActiveVoices, v => menuBackend.IsAudible(v.Handle));
        Assert.Equal("Off", g.Settings.GetString(StoredKeys.Sound));
        Assert.True(g.Audio.Paused);

        using (g.Enter()) g.Scenes.LoadScene(1);
        AudioSource? source = null;
        using (g.Enter())
        {
            // The clip lasts only 4800 / 48000 = 0.1 seconds. Looping keeps the source playing, so
            // the silence below cannot come from the clip having ended.
            source = new GameObject("match noise").AddComponent<AudioSource>();
            source.Clip = new AudioClip("hum", new float[4800], 48000);
            source.Loop = true;
            source.Play();
        }
        rig.Step(5);
        Assert.True(g.Audio.Paused);
        var backend = (NullAudioBackend)g.Audio.Backend;
        Assert.DoesNotContain(backend.ActiveVoices, v => backend.IsAudible(v.Handle));

        // A new menu scene reads the stored "Off" back.
        using (g.Enter()) g.Scenes.LoadScene(0);
        rig.Step();
        Assert.False(g.Lobby().ToggleSound!.IsOn);
        Assert.True(g.Audio.Paused);
        using (g.Enter()) g.Lobby().ToggleSound!.IsOn = true;
        // No step is run after the toggle changes, so the audio must resume within the change
        // itself and not on a later frame.
        Assert.False(g.Audio.Paused);
        Assert.Equal("On", g.Settings.GetString(StoredKeys.Sound));
    }

    [Fact]
    public void The_notification_shows_its_text_and_hides_after_its_time()
    {
        using var rig = new GameRig();
        var g = rig.AddMenuGame("noticed");
        rig.WaitForMenu(g);
        using (g.Enter()) g.Lobby().Notifcation("Room is Full", 2f, MenuColours.Warning);
        var lobby = g.Lobby();
        Assert.True(lobby.Panel_Notification.Shows());
        Assert.Equal("Room is Full", lobby.Panel_NotifcationText!.Text);
        Assert.Equal(MenuColours.Warning, lobby.Panel_NotifcationText.Color);
        // The panel must still show at 1.9 seconds and be gone within 20 more ticks, about 0.33
        // seconds, which places the hiding between 1.9 and roughly 2.23 seconds.
        rig.RunFor(1.9f);
        Assert.True(lobby.Panel_Notification.Shows());
        rig.RunUntil(() => !lobby.Panel_Notification.Shows(), "the notification hides after 2 seconds", maxTicks: 20);
    }

    /// <summary>
    /// Records the rig's tick at each disconnect. A failed attempt to connect is also reported
    /// through OnDisconnected, so during an outage the count rises with every retry, and the ticks
    /// give the time between retries.
    /// </summary>
    private sealed class AttemptCounter(GameRig rig) : IRoomListener
    {
        public int Disconnects => DisconnectTicks.Count;
        public readonly List<long> DisconnectTicks = new();
        public void OnDisconnected(DisconnectCause cause) => DisconnectTicks.Add(rig.Ticks);
    }
}
