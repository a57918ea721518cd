namespace Kelvora.Game; internal static class Placeholder {}
