using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ParcelDrop.Desktop;

/// Compiles the game's code on a background thread at start-up. Tiered compilation is off, so a
/// method is compiled fully the first time it runs; without this, the first results screen of a
/// session stalls a frame by tens of milliseconds while its code compiles.
public static class JitWarmup
{
    /// A native build has nothing left to compile and skips it.
    public static Task Start(params Assembly[] assemblies)
        => RuntimeFeature.IsDynamicCodeSupported ? Task.Run(() => Compile(assemblies)) : Task.CompletedTask;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiling ahead is only worth it on the JIT; what a trimmed build removed is not needed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "A trimmed JIT build warms up what is left; nothing depends on it.")]
    static void Compile(Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            foreach (var t in ParcelDrop.Engine.AssemblyTypes.Loadable(asm))
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); } catch { }
                }
            }
        }
    }
}
