/// <summary>
/// The tests' runs of the game keep to folders of their own: the user's settings and saves are
/// neither read (a choice stored there would change what a test sees) nor written.
/// </summary>
internal static class OwnFolders
{
#pragma warning disable CA2255 // the test assembly's own set-up, before any test reads a folder
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"carnival-tests-{System.Environment.ProcessId}");
        System.Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", System.IO.Path.Combine(root, "config"));
        System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", System.IO.Path.Combine(root, "data"));
        System.AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { System.IO.Directory.Delete(root, recursive: true); }
            catch (System.IO.IOException) { }
            catch (System.UnauthorizedAccessException) { }
        };
    }
}
