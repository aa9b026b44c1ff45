namespace Engine.Device.JavaBridge;

/// <summary>
/// A stand-in for the device's media scanner class ("android.media.MediaScannerConnection"): its
/// constructor takes the activity, and its static "scanFile" takes (context, paths, mime types,
/// listener). Every call is recorded in <see cref="Calls"/> in a readable form; set
/// <see cref="ScanThrows"/> to make "scanFile" fail as a Java exception would.
/// </summary>
public static class SimulatedMediaScanner
{
    public const string ClassName = "android.media.MediaScannerConnection";

    public static List<string> Calls { get; } = new();

    public static bool ScanThrows { get; set; }

    /// <summary>Defines the class (again) with an empty record.</summary>
    public static JavaClass Install()
    {
        Calls.Clear();
        ScanThrows = false;
        return JavaClasses.Define(ClassName)
            .DefineConstructor((_, args) => Calls.Add("new(" + Describe(args) + ")"))
            .DefineStaticMethod("scanFile", args =>
            {
                Calls.Add("scanFile(" + Describe(args) + ")");
                if (ScanThrows) throw new InvalidOperationException("media scanner is not available");
                return null;
            });
    }

    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string[] paths => "[" + string.Join(", ", paths) + "]",
        JavaObject o => o.ClassName,
        _ => a.ToString(),
    }));
}
