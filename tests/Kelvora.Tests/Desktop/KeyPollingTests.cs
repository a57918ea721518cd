using Kelvora.Desktop.Window;
using Kelvora.Engine.Input;
using Raylib_cs;

namespace Kelvora.Tests.Desktop;

public class KeyPollingTests
{
    [Fact]
    public void KeysQueuedSinceTheLastPollArePressedEvenIfAlreadyUp()
    {
        var queue = new Queue<int>(new[] { (int)KeyboardKey.R, (int)KeyboardKey.CapsLock, (int)KeyboardKey.Space, (int)KeyboardKey.KpEnter, (int)KeyboardKey.F11 });
        var pressed = new HashSet<Key>();

        KeyMap.ReadPressed(() => queue.Count > 0 ? queue.Dequeue() : 0, pressed);

        // F11 too: the window switches full screen on it from this queue
        Assert.Equal(new HashSet<Key> { Key.R, Key.Space, Key.Enter, Key.F11 }, pressed); // a key the game does not know is skipped
        Assert.Empty(queue);
    }
}
