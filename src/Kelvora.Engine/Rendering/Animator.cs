/*
 * Keeps booleans and integers in separate dictionaries, so one name can hold both; setting
 * overwrites, and reading a name never set gives false or 0 without adding it.
 */
namespace Kelvora.Engine.Rendering;

/// <summary>Named animation parameters that game code sets and drawing code reads.</summary>
public sealed class Animator : Core.Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _ints = new();

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
}
