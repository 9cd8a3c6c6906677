Vantor.Server.ServerHost.Build(args).Run();
