using Bivu.Servers.Practice;

// bivu practice-server [--data DIR] [--listen ADDRESS] [--port N] [--cert-names NAME,...] [--authority-key DIR]
// bivu practice-server add-player --user NAME [--display-name NAME] [--data DIR]   (password on standard input)
return await PracticeServerCommand.RunAsync(args, Console.Out, Console.Error);
