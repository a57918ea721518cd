using Kelvora.Engine.Core;
using Kelvora.Game.Rules;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

/// <summary>Stands in for a networked player: writes down every movement it is asked for.</summary>
internal sealed class RecordingControls : Behaviour, IPlayerControls
{
    public List<string> Calls { get; } = new();

    public void moveLeft() => Calls.Add("moveLeft");
    public void moveRight() => Calls.Add("moveRight");
    public void moveWait() => Calls.Add("moveWait");
    public void moveDown() => Calls.Add("moveDown");
    public void doJump() => Calls.Add("doJump");

    /// <summary>An online player object carrying only the recorder, tagged as the scene would tag it.</summary>
    public static void AddTagged(Runtime rt, string tag)
    {
        var o = rt.CreateObject(tag);
        o.Tag = tag;
        o.Add<RecordingControls>();
    }

    public static List<string> CallsOf(Runtime rt, string tag) => rt.FindWithTag(tag)!.Require<RecordingControls>().Calls;
}
