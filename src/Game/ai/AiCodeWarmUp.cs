using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorv.AI;

/// <summary>
/// Compiles the AI's own code once, while the campaign is being set up behind the loading screen, instead of on
/// the first turn: there every computer country meets its actions, considerations and answers for the first time
/// and the first end of turn stalls while they are compiled.
/// </summary>
internal static class AiCodeWarmUp
{
    private static bool _done;

    public static void Run()
    {
        if (_done) return;
        _done = true;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(AiCodeWarmUp).Assembly.GetTypes())
        {
            if (type.Namespace is not { } ns || !ns.StartsWith("Quorv.AI", StringComparison.Ordinal) || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(declared))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (ArgumentException) { }
                catch (NotSupportedException) { }
            }

            foreach (var constructor in type.GetConstructors(declared))
            {
                if (constructor.IsStatic || constructor.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(constructor.MethodHandle); }
                catch (ArgumentException) { }
                catch (NotSupportedException) { }
            }
        }
    }
}
