using System.Globalization;

namespace Quarrix.Tests;

/// <summary>
/// Entry point of the test assembly when it runs as a child process of a test (dotnet Quarrix.Tests.dll MODE ...).
/// The test runner itself never calls it.
/// </summary>
public static class HelperProgram
{
    /// <summary>"--save-loop DATA_DIR FIRST_GENERATION": see <see cref="SaveLoop.Run"/>.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == SaveLoop.Mode)
        {
            SaveLoop.Run(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
            return 0;
        }
        Console.Error.WriteLine("This assembly holds the Quarrix tests; run them with dotnet test.");
        return 2;
    }
}
