using Kelvora.Engine.Storage;
using Kelvora.Game.Controls;
using Kelvora.Game.Frontend.Settings;

namespace Kelvora.Game.Replay;

/// <summary>
/// The settings a match reads (the controls, the levels, the bests its finish panel compares with),
/// copied into a replay at the kick-off and given back to the replay's own store, so the match plays
/// with the keys and the figures it had. Nothing else of the store goes into a replay.
/// </summary>
public static class ReplaySettings
{
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    private static List<string> BuildKeys()
    {
        var keys = new List<string>
        {
            Frontend.MenuController.SoundKey, GameSettings.MasterKey, GameSettings.CrowdKey, GameSettings.EffectsKey,
            GameSettings.FullScreenKey, GameSettings.CpuLevelKey,
            Match.MatchFigures.ShotsKey, Match.MatchFigures.HeadersKey, Match.MatchFigures.RallyKey,
        };
        for (int set = 1; set <= ControlBindings.Sets; set++)
            foreach (var action in ControlBindings.Actions)
            {
                keys.Add($"{ControlBindings.KeyPrefix}{set}.{action}.Key");
                keys.Add($"{ControlBindings.KeyPrefix}{set}.{action}.Pad");
            }
        return keys;
    }

    private const string NoText = "\u0001";

    public static List<ReplaySetting> Capture(ISettingsStore? store)
    {
        var captured = new List<ReplaySetting>();
        if (store == null) return captured;
        foreach (var key in Keys)
        {
            if (!store.HasKey(key)) continue;
            if (store.GetString(key, NoText) is var text && text != NoText) captured.Add(new ReplaySetting(key, Text: text));
            else if (store.GetInt(key, 1) == store.GetInt(key, 2)) captured.Add(new ReplaySetting(key, Int: store.GetInt(key)));
            else if (store.GetFloat(key, 1f) == store.GetFloat(key, 2f)) captured.Add(new ReplaySetting(key, Float: store.GetFloat(key)));
        }
        return captured;
    }

    /// <summary>A store of the replay's own holding what the match read; keys the game does not read are left out.</summary>
    public static MemorySettingsStore Restore(IEnumerable<ReplaySetting> settings)
    {
        var store = new MemorySettingsStore();
        foreach (var s in settings)
        {
            if (!Keys.Contains(s.Key)) continue;
            if (s.Text != null) store.SetString(s.Key, s.Text.Length > 64 ? s.Text[..64] : s.Text);
            else if (s.Int is int i) store.SetInt(s.Key, i);
            else if (s.Float is float f && float.IsFinite(f)) store.SetFloat(s.Key, f);
        }
        return store;
    }
}
