/*
 * Writes the icon files into the folder argument, then prints their paths.
 */
using Ironline.Game.Scenes;
using Ironline.Icons;

// Without the dash test, --help would become a folder name.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Ironline.Icons FOLDER   (writes ironline.ico, ironline.icns and ironline-N.png into FOLDER)");
    return 2;
}
foreach (string path in IconFiles.WriteAll(args[0], GameIcon.Rgba)) Console.WriteLine(path);
return 0;
