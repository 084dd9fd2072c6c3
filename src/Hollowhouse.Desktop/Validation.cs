namespace Hollowhouse.Desktop;

/// <summary>
/// The validate command. Scene files are checked by the scene-file validator once it is
/// part of the engine; until then the command says that it cannot check them and fails.
/// </summary>
public static class Validation
{
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        output.WriteLine("validate: the scene file checker is not part of this build yet; nothing was checked.");
        return 1;
    }
}
