using Bladewalk.Desktop;

var parsed = CommandLine.Parse(args);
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
