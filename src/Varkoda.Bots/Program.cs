/*
 * Hands the command line to BotsCommand, the app's default command, and returns its result as the
 * process exit code.
 */
using Spectre.Console.Cli;

var app = new CommandApp<Varkoda.Bots.BotsCommand>();
app.Configure(c =>
{
    c.SetApplicationName("Varkoda.Bots");
    c.AddExample("--bots", "3", "--seats", "4", "--fee", "20");
    c.AddExample("--room", "123456789");
    c.AddExample("--server", "http://127.0.0.1:5500", "--bots", "200", "--think", "1.5", "--duration", "300");
});
return await app.RunAsync(args);
