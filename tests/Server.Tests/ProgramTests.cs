/*
 * Feeds Program.MissingNativeLibrary exceptions built by hand, so no library has to be missing,
 * and checks which it recognises. It must find a DllNotFoundException through nested wrappers and
 * return null for anything else.
 */
using System.Reflection;

namespace PanelDiary.Server.Tests;

public class ProgramTests
{
    /// <summary>
    /// Holds advice and a line break after its first sentence, so the test can see both cut off.
    /// </summary>
    private const string LoaderMessage = "Unable to load shared library 'e_sqlite3' or one of its dependencies. In order to help diagnose loading problems, consider using strace: \n/opt/x/libe_sqlite3.so: cannot open shared object file";

    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "the loader's own failure", new DllNotFoundException(LoaderMessage), true },
        { "wrapped by the type initializer that loads SQLite",
            new TypeInitializationException("SQLitePCL.Batteries", new TargetInvocationException(new DllNotFoundException(LoaderMessage))), true },
        { "another failure of a type initializer", new TypeInitializationException("X", new InvalidOperationException("no")), false },
        { "a plain failure", new InvalidOperationException(LoaderMessage), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AMissingNativeLibraryIsToldInOneLineNamingSqlitesFile(string what, Exception failure, bool told)
    {
        var message = Program.MissingNativeLibrary(failure);
        if (!told)
        {
            // The plain failure carries the loader's very text and still gives null: the
            // exception's type decides, not its message.
            Assert.True(message is null, what);
            return;
        }
        Assert.NotNull(message);
        Assert.Contains("libe_sqlite3.so", message);
        // The message ends with the loader's first sentence, so the strace advice is gone.
        Assert.EndsWith("Unable to load shared library 'e_sqlite3' or one of its dependencies.", message);
        Assert.DoesNotContain('\n', message);
    }
}
