using Kelvora.Desktop.Window;
using Kelvora.Engine.Input;
using Raylib_cs;

namespace Kelvora.Tests.Desktop;

public class KeyPollingTests
{
    [Fact]
    public void KeysQueuedSinceTheLastPollArePressedEvenIfAlreadyUp()
    {
        var queue = new Queue<int>(new[] { (int)KeyboardKey.R, (int)KeyboardKey.CapsLock, (int)KeyboardKey.Space, (int)KeyboardKey.KpEnter });
        var pressed = new HashSet<Key>();

        KeyMap.ReadPressed(() => queue.Count > 0 ? queue.Dequeue() : 0, pressed);

        Assert.Equal(new HashSet<Key> { Key.R, Key.Space, Key.Enter }, pressed); // a key the game does not know is skipped
        Assert.Empty(queue);
    }
}
