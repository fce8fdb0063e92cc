using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ParcelDrop.Desktop;

/// What --version prints and the crash report starts with: the version, the commit the build
/// came from (the build stamps it into the informational version) and the runtime it runs on.
public static class AppVersion
{
    public static string Number => Informational.Split('+')[0];

    public static string Commit
    {
        get
        {
            var plus = Informational.IndexOf('+');
            if (plus < 0) return "unknown";
            var sha = Informational[(plus + 1)..];
            return sha.Length > 12 ? sha[..12] : sha;
        }
    }

    public static string Runtime => $"{RuntimeInformation.FrameworkDescription}, {(RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native")}, {RuntimeInformation.RuntimeIdentifier}";

    public static string Line => $"parceldrop {Number} (commit {Commit}; {Runtime})";

    static string Informational
        => typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
