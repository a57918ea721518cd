namespace Kelvora.Engine; internal static class Placeholder {}
