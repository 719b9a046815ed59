namespace Tharvel.Engine.Tests.SceneFiles;

public sealed class ContentRootTests
{
    [Theory]
    [InlineData("app/content", "app")] // an unpacked or installed build: the content beside the program
    [InlineData("src/content", "src/bin/Debug/net10.0")] // a build in the source tree: the content above it
    [InlineData("Tharvel.app/Contents/Resources/content", "Tharvel.app/Contents/MacOS")] // a macOS bundle
    public void The_content_is_found_from_where_the_program_is(string content, string program)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File(Path.Combine(content, "scenes")));
        Directory.CreateDirectory(temp.File(program));

        Assert.Equal(temp.File(content), ContentLibrary.FindRoot(temp.File(program)));
    }
}
