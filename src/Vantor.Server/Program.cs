// Runs the command line and returns its result as exit code.
return Vantor.Server.Ops.CommandLine.Run(args);
