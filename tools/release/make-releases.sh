#!/usr/bin/env bash
# Makes the three release folders and their archives in release/:
#   release/linux-x64/IdolArcade/            + IdolArcade-<version>-linux-x64.tar.gz (with install.sh)
#   release/win-x64/IdolArcade/              + IdolArcade-<version>-win-x64.zip
#   release/osx-arm64/IdolArcade.app/        + IdolArcade-<version>-osx-arm64.zip
# Usage: tools/release/make-releases.sh [RID...]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/../.."
project=src/IdolArcade.Desktop
version=$(dotnet msbuild $project -getProperty:Version -nologo)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

archive_zip() { # folder-parent name archive
    (cd "$1" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "$3" "$2")
}

for rid in "${rids[@]}"; do
    out=release/$rid
    rm -rf "$out"
    dotnet publish $project -p:PublishProfile=$rid -nologo -v q
    folder=$out/IdolArcade
    case $rid in
        linux-*)
            cp $project/Icon/idolarcade.png "$folder/"
            cp tools/release/linux/idolarcade.desktop "$folder/idolarcade.desktop.in"
            cp tools/release/linux/install.sh "$folder/"
            tar -C "$out" -czf "release/IdolArcade-$version-$rid.tar.gz" IdolArcade
            ;;
        win-*)
            archive_zip "$out" IdolArcade "$PWD/release/IdolArcade-$version-$rid"
            ;;
        osx-*)
            app=$out/IdolArcade.app
            mkdir -p "$app/Contents/Resources"
            mv "$folder" "$app/Contents/MacOS"
            cp $project/Icon/idolarcade.icns "$app/Contents/Resources/"
            sed "s/@VERSION@/$version/g" tools/release/macos/Info.plist > "$app/Contents/Info.plist"
            archive_zip "$out" IdolArcade.app "$PWD/release/IdolArcade-$version-$rid"
            ;;
    esac
    echo "$rid: $(du -sh "$out" | cut -f1) in $out"
done
ls -l release/IdolArcade-$version-* 2>/dev/null | awk '{print $5, $9}'
