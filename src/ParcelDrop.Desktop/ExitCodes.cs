namespace ParcelDrop.Desktop;

/// The process's exit codes, declared once: the code paths use these names, and --help and the
/// README print this table.
public static class ExitCodes
{
    public const int Done = 0, Crashed = 1, BadOption = 2, NoDisplay = 3, SaveFolder = 4, NotSaved = 5, FolderLocked = 6,
        ReplayRefused = 7, LevelFileRefused = 8, SceneFailed = 9;

    public static readonly (int code, string meaning)[] Table =
    {
        (Done, "done"),
        (Crashed, "stopped on an unexpected error (a crash report names it), or the bot could not go on"),
        (BadOption, "bad option"),
        (NoDisplay, "no display"),
        (SaveFolder, "the save folder cannot be opened"),
        (NotSaved, "progress not saved at the end"),
        (FolderLocked, "the save folder is in use by another copy"),
        (ReplayRefused, "replay refused"),
        (LevelFileRefused, "level file refused"),
        (SceneFailed, "a scene failed to load"),
    };
}
