/*
 * Builds the collector's web app and runs it until shutdown; a setup failure becomes a stderr
 * message and exit code 2.
 */
namespace Rux.Collector;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = CollectorApp.Build(args);
        }
        catch (CollectorSetupException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        // Runs outside the try, so an exception thrown while serving leaves Main unhandled instead
        // of returning 2.
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
