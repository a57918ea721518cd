namespace Kelvora.Providers; internal static class Placeholder {}
