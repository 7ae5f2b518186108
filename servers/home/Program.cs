using Bivu.Servers.Home;

// bivu home-server [--data DIR] [--listen ADDRESS] [--port N] [--hosting-mode LOCAL_VESK|MANAGED_CLOUD] [--cert-names NAME,...] [--authority-key DIR]
// bivu home-server add-member --family NAME --user NAME [--data DIR]   (password on standard input)
return await HomeServerCommand.RunAsync(args, Console.Out, Console.Error);
