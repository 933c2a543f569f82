using Bladewalk.Desktop;

CommandLineResult parsed;
try { parsed = CommandLine.Parse(args); }
catch (Exception e)
{
    Console.Error.WriteLine($"The command line could not be read: {e.Message}");
    return ExitCodes.BadInput;
}
if (!parsed.ShouldRun)
{
    if (parsed.Message is { } message)
    {
        if (parsed.ExitCode == ExitCodes.Ok) Console.Out.Write(message);
        else Console.Error.WriteLine(message);
    }
    return parsed.ExitCode;
}
return new App(parsed.Options!).Run();
