// Zips a folder's contents (not the folder itself) as Windows reads them: names that are not ASCII,
// such as LÉEME.txt, are stored in UTF-8 with the flag that says so, which Info-ZIP's zip leaves out.
//   dotnet run tools/release/Zip.cs FOLDER ARCHIVE.zip
using System.IO.Compression;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: dotnet run Zip.cs FOLDER ARCHIVE.zip");
    return 2;
}

File.Delete(args[1]);
ZipFile.CreateFromDirectory(args[0], args[1], CompressionLevel.Optimal, includeBaseDirectory: false);
return 0;
