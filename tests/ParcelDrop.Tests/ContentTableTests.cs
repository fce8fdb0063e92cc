using System.Reflection;
using ParcelDrop.Desktop;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The content table written at build time against what reflection finds in the shipped
/// assemblies: a type or member the table missed loads on the JIT and fails in the native build.
public class ContentTableTests
{
    static readonly Assembly[] Shipped = { typeof(Runtime).Assembly, typeof(GameSetup).Assembly, typeof(Program).Assembly };

    /// The authored members a type declares, by the loader's rules (public instance fields and
    /// [SerializeField] ones, then [SerializeField] properties), read by reflection.
    static string[] Declared(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = t.GetFields(flags)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<')
                        && !f.IsDefined(typeof(NotSerializedAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute))
                        && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
            .Select(f => f.Name);
        var props = t.GetProperties(flags)
            .Where(p => p.IsDefined(typeof(SerializeFieldAttribute)) && p.GetIndexParameters().Length == 0 && p.GetMethod != null && p.SetMethod != null)
            .Select(p => p.Name);
        return fields.Concat(props).ToArray();
    }

    [Fact]
    public void Every_concrete_component_is_listed_with_the_members_reflection_finds()
    {
        foreach (var asm in Shipped)
        {
            var table = ContentTables.Of(asm);
            Assert.NotNull(table);
            var listed = table!.ToDictionary(e => e.Type);
            // A private nested component cannot be named by content; its code adds it with AddComponent<T>.
            foreach (var t in asm.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && !t.IsNestedPrivate))
            {
                Assert.True(listed.ContainsKey(t), $"{t.FullName} is not in the content table of {asm.GetName().Name}");
                Assert.NotNull(listed[t].Create);
            }
            foreach (var e in table!)
                Assert.True(Declared(e.Type).OrderBy(n => n).SequenceEqual(e.Members.OrderBy(n => n)),
                    $"{e.Type.FullName}: table [{string.Join(", ", e.Members)}], reflection [{string.Join(", ", Declared(e.Type))}]");
        }
    }

    [Fact]
    public void Every_type_that_declares_settings_is_listed()
    {
        foreach (var asm in Shipped)
        {
            var holders = ContentTables.SettingsOf(asm)!.Select(h => h.Type).ToHashSet();
            foreach (var t in asm.GetTypes().Where(t => !t.ContainsGenericParameters))
                if (t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => typeof(ISetting).IsAssignableFrom(f.FieldType)))
                    Assert.True(holders.Contains(t), $"{t.FullName} declares settings but is not in the content table");
        }
    }
}
