#!/usr/bin/env bash
# Builds the release archives of the game: a self-contained publish of src/desktop for each runtime
# (Native AOT for Linux, ReadyToRun for Windows), with the assets (fonts and their licence among
# them), the icon and the installer (Linux) or a LÉEME.txt (Windows) beside the executable.
#   tools/release/make-release.sh                  # dist/palabras-VERSION-linux-x64.tar.gz and -win-x64.zip
#   RIDS=linux-x64 OUT=/tmp/rel tools/release/make-release.sh
# Needs the .NET 10 SDK (the runtime packs come from NuGet on the first run) and tar.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
rids=${RIDS:-linux-x64 win-x64}
out=${OUT:-$root/dist}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The icon is drawn by the game's own code; the build of this machine writes it for every archive.
dotnet build -c Release src/desktop -v q -nologo >/dev/null
dotnet src/desktop/bin/Release/net10.0/Palabras.Desktop.dll --write-icon "$stage/palabras.png" --icon-size 256

for rid in $rids; do
    name=palabras-$version-$rid
    dir=$stage/$name
    # Linux builds ahead of time (native code: faster start, less memory); Native AOT cannot be made
    # for Windows from here, so that archive is ReadyToRun.
    case $rid in
        linux-*) build=(-p:PublishAot=true) ;;
        *) build=(-p:PublishReadyToRun=true) ;;
    esac
    dotnet publish src/desktop -c Release -r "$rid" --self-contained true "${build[@]}" -o "$dir" -v q -nologo >/dev/null
    rm -f "$dir"/*.dbg
    cp "$stage/palabras.png" "$dir/palabras.png"
    case $rid in
        linux-*)
            cp tools/release/install.sh "$dir/install.sh"
            chmod +x "$dir/install.sh" "$dir/Palabras.Desktop"
            tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
            echo "$out/$name.tar.gz" ;;
        win-*)
            rm -f "$dir"/*.pdb
            # Notepad reads UTF-8 surely with its mark, and lines end in CR LF.
            { printf '\xef\xbb\xbf'; sed 's/$/\r/' tools/release/LÉEME.txt; } >"$dir/LÉEME.txt"
            # The files at the top of the zip: Windows' "Extract all" puts them in a folder named after it.
            dotnet run tools/release/Zip.cs "$dir" "$out/$name.zip"
            echo "$out/$name.zip" ;;
        *)
            tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
            echo "$out/$name.tar.gz" ;;
    esac
done
