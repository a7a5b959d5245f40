/*
 * Checks that a room browser entry shows its lock icon only for a room with a password.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;

namespace Nightmarsh.Game.Tests.Lobby;

public class RoomEntryLockTests
{
    // the room's password, lock shown
    [Theory]
    [InlineData("", false)]
    [InlineData("hush", true)]
    public void A_locked_rooms_entry_shows_the_lock(string password, bool shown)
    {
        var game = new GameInstance("lock-test", seed: 1);
        game.Run(() =>
        {
            var go = new GameObject("Room entry");
            var entry = go.AddComponent<RoomButton>();
            // SetRoom needs the icon and the password in place first; the Enabled flag read
            // afterwards must be true for "hush".
            entry.lockIcon = new GameObject("lockIcon", go.Transform).AddComponent<Image>();
            entry.roomName = "Back Porch";
            entry.roomPassword = password;
            entry.SetRoom();
            Assert.Equal(shown, entry.lockIcon.Enabled);
        });
    }
}
