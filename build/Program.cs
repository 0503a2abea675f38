using PicturePuzzle.Build;

// The release tool. "icons DIR" draws the icon files; "release" makes the download archives.
return Cli.Run(args);
