using Platform;

/// <summary>
/// Entry point of this test assembly when it runs as a child process:
/// <c>dotnet Platform.Tests.dll --prefs-stress PATH</c> writes the preferences file in a tight loop
/// (each generation sets "gen" = n and "text" = "g{n}" padded, then flushes) until it is killed.
/// </summary>
public static class TestHelperProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--prefs-stress")
        {
            var prefs = new FilePreferences(args[1]);
            int start = prefs.GetInt("gen", 0);
            Console.WriteLine("ready");
            Console.Out.Flush();
            for (int n = start + 1; ; n++)
            {
                prefs.SetInt("gen", n);
                prefs.SetFloat("half", n * 0.5f);
                prefs.SetString("text", "g" + n + new string('x', 2000 + n % 3000));
                prefs.Flush();
            }
        }
        Console.Error.WriteLine("usage: --prefs-stress PATH");
        return 2;
    }
}
