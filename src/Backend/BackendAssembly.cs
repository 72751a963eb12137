namespace Flaglings.Backend; internal static class BackendAssembly { }
