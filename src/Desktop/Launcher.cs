namespace Bladewalk.Desktop;

/// <summary>
/// One run of the game from its command line, as the program and each run of a <see cref="RunQueue"/>
/// start it: the line read, help or a refusal printed, or the game played to its exit code.
/// </summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        CommandLineResult parsed;
        try { parsed = CommandLine.Parse(args); }
        catch (Exception e)
        {
            Say(Console.Error, $"The command line could not be read: {e.Message}");
            return ExitCodes.BadInput;
        }
        if (!parsed.ShouldRun)
        {
            if (parsed.Message is { } message)
            {
                // Help asked for and not printed (standard output on a full device, a closed pipe) is a failure.
                if (parsed.ExitCode == ExitCodes.Ok) return Say(Console.Out, message, newLine: false) ? ExitCodes.Ok : ExitCodes.GameFailed;
                Say(Console.Error, message);
            }
            return parsed.ExitCode;
        }
        return new App(parsed.Options!).Run();
    }

    // A console that cannot be written (a full device) must not end the program with an abort.
    private static bool Say(TextWriter writer, string text, bool newLine = true)
    {
        try
        {
            if (newLine) writer.WriteLine(text);
            else writer.Write(text);
            writer.Flush();
            return true;
        }
        // A closed descriptor reads as "access denied" rather than an I/O error.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (writer != Console.Error) Say(Console.Error, "The output could not be written (the device is full or closed)");
            return false;
        }
    }
}
