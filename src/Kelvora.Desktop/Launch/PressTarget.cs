using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Desktop.Launch;

/// <summary>Where a scripted press lands: where a player would put the pointer, on the middle of the widget or of the object as the camera shows it.</summary>
internal static class PressTarget
{
    public static Vector2? Find(Runtime runtime, string objectName)
    {
        var target = runtime.Objects.FirstOrDefault(o => o.Name == objectName && o.ActiveInHierarchy && !o.IsDestroyed);
        Vector2? at = target?.Get<UiRect>() is { } rect ? rect.Position
            : target != null && runtime.MainCamera is { } camera ? camera.WorldToScreenPoint(target.Transform.Position)
            : null;
        runtime.Log.Info(at == null ? $"Scripted press of '{objectName}': no such object on screen" : $"Scripted press of '{objectName}'");
        return at;
    }
}
