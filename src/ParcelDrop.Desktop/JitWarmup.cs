using System.Reflection;
using System.Runtime.CompilerServices;

namespace ParcelDrop.Desktop;

/// Compiles the game's code on a background thread at start-up. Tiered compilation is off, so a
/// method is compiled fully the first time it runs; without this, the first results screen of a
/// session stalls a frame by tens of milliseconds while its code compiles.
public static class JitWarmup
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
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
    });
}
