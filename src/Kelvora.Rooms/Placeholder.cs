namespace Kelvora.Rooms; internal static class Placeholder {}
