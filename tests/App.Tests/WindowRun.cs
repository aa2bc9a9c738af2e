namespace App.Tests;

/// <summary>Runs the game in a window, under xvfb-run with a screen of the given size when no display is set.</summary>
internal static class WindowRun
{
    public static AppProcess.Result Start(IEnumerable<string> args, int screenWidth = 1920, int screenHeight = 1200, int timeoutSeconds = 180)
    {
        string? wrapper = null;
        string[] wrapperArgs = [];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            wrapper = "/usr/bin/xvfb-run";
            Assert.True(File.Exists(wrapper), "The window tests need an X display or xvfb-run (apt-get install xvfb xauth; dotnet test runs tests/prepare.sh, which installs it)");
            wrapperArgs = ["-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24"];
        }

        return AppProcess.Run(args, TimeSpan.FromSeconds(timeoutSeconds), wrapper, wrapperArgs);
    }
}
