/*
 * Feeds raylib's log lines to RaylibLog.WindowFailure one at a time, in order and through one
 * shared variable, and checks which of them are answered with a reason why no window opens.
 */
namespace Sinkball.Desktop.Tests;

public class RaylibLogTests
{
    // raylib's lines while the window opens, one after another; the answer to each: why the window cannot be opened, or "-".
    [Theory]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99|GLFW: Failed to initialize GLFW", "X11: Failed to open display :99|X11: Failed to open display :99")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to load Xcursor|GLFW: Failed to initialize Window", "-|X11: Failed to load Xcursor")]
    [InlineData("GLFW: Failed to initialize GLFW", "failed to initialize GLFW")]
    [InlineData("PLATFORM: Failed to initialize graphics device", "failed to initialize graphics device")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to load Xcursor|DISPLAY: Trying to enable VSYNC", "-|-")]
    [InlineData("TEXTURE: [ID 1] Texture loaded successfully", "-")]
    public void TellsTheLinesThatMeanNoWindow(string lines, string expected)
    {
        // Passed by ref to each call, so one line can explain a later one: the Xcursor error alone
        // gives "-", but "Failed to initialize Window" after it gives the Xcursor text. Select is
        // lazy, so the calls run inside string.Join, in the order of the lines.
        string? last = null;
        var answers = lines.Split('|').Select(line => RaylibLog.WindowFailure(line, ref last) ?? "-");
        Assert.Equal(expected, string.Join('|', answers));
    }
}
