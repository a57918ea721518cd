using System.Numerics;

namespace Kelvora.Rooms.Server;

internal sealed class ServerObject(int viewId, string templateName, Vector3 position, Quaternion rotation, int creator, OwnershipTransfer ownership,
    CallTable calls)
{
    public int ViewId { get; } = viewId;
    public string TemplateName { get; } = templateName;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public int Creator { get; } = creator;
    public int Owner { get; set; } = creator;
    public OwnershipTransfer Ownership { get; } = ownership;
    /// <summary>The remote calls its creator listed: the only names relayed to it.</summary>
    public CallTable Calls { get; } = calls;

    private byte[] _state = [];
    private int _stateLength = -1;

    /// <summary>The values its owner last streamed, as the wire carried them; empty before any.</summary>
    public ReadOnlySpan<byte> State => _stateLength < 0 ? [] : _state.AsSpan(0, _stateLength);
    public bool HasState => _stateLength >= 0;

    /// <summary>Keeps the latest streamed values, for a spectator who arrives later: one copy into a buffer kept for it.</summary>
    public void KeepState(ReadOnlySpan<byte> values)
    {
        if (_state.Length < values.Length) _state = new byte[Math.Max(values.Length, 64)];
        values.CopyTo(_state);
        _stateLength = values.Length;
    }
}
