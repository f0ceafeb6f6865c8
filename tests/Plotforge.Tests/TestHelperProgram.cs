using Plotforge.Tests.Foundation;

namespace Plotforge.Tests;

/// <summary>
/// Entry point of this test assembly when it runs as a child process:
/// <c>dotnet Plotforge.Tests.dll --save-stress PATH</c> saves a profile of several participants into the
/// preferences file at PATH in a tight loop until it is killed (<see cref="SaveStress.Run"/>).
/// </summary>
public static class TestHelperProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--save-stress") return SaveStress.Run(args[1]);
        Console.Error.WriteLine("usage: --save-stress PATH");
        return 2;
    }
}
