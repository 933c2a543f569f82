using Bladewalk.Desktop;

// Tools that start many short runs (the level check) feed them to one process.
if (args is [RunQueue.Option]) return RunQueue.Serve(Console.In, Console.Out);
return Launcher.Run(args);
