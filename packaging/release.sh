#!/usr/bin/env bash
# Builds the release archives of Ironline: one per platform, each self-contained (the .NET runtime inside; nothing to
# install), single-file (the runtime, the game's assemblies and their ReadyToRun code in one executable, with raylib's
# native library and the fonts beside it), with the player's README, the licences and the platform's icon files.
#
#   packaging/release.sh                  all four: linux-x64 win-x64 osx-arm64 osx-x64
#   packaging/release.sh linux-x64        just those named
#
# The archives go to artifacts/release/ (RELEASE_OUT to change it), named Ironline-<version>-<platform>: .tar.gz for
# Linux, .zip for Windows and macOS. The version is the Version property of Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "release.sh: unknown platform '$rid' (expected one of: ${all[*]})" >&2; exit 2 ;; esac
done
need=(tar)
case " ${rids[*]} " in *" win-"*|*" osx-"*) need+=(zip) ;; esac
for tool in "${need[@]}"; do
  command -v "$tool" >/dev/null || { echo "release.sh: '$tool' is needed (apt-get install $tool)" >&2; exit 1; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=${RELEASE_OUT:-artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

version=$(dotnet msbuild src/Ironline/Ironline.csproj -getProperty:Version)
runtime=$(dotnet msbuild src/Ironline/Ironline.csproj -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages -l | sed -e 's/^global-packages: *//')
echo "Ironline $version, .NET runtime $runtime"

# The icon, drawn by the game's own code, as .ico, .icns and PNGs.
dotnet run -c Release --project tools/Ironline.Icons -- "$work/icons" >/dev/null

# Text files for the player; Windows gets CRLF line ends.
text() { # text SOURCE DEST RID
  sed -e "s/@VERSION@/$version/g" "$1" > "$2"
  case "$3" in win-*) sed -i -e 's/$/\r/' "$2" ;; esac
}

for rid in "${rids[@]}"; do
  name="Ironline-$version-$rid"
  pub="$work/publish/$rid"
  echo "publishing $rid ..."
  extra=()
  case "$rid" in win-*) extra+=("-p:IronlineIcon=$work/icons/ironline.ico") ;; esac
  # Embedded symbols keep file and line numbers in crash reports' stack traces; ContinuousIntegrationBuild keeps the
  # build machine's paths out of them.
  dotnet publish src/Ironline/Ironline.csproj -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishSingleFile=true -p:DebugType=embedded -p:ContinuousIntegrationBuild=true "${extra[@]}" -o "$pub" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "release.sh: publishing $rid failed" >&2; exit 1; }
  rm -f "$pub"/*.pdb

  stage="$work/stage/$name"
  mkdir -p "$stage/licenses"
  case "$rid" in
    linux-*)
      cp -R "$pub"/. "$stage/"
      cp packaging/linux/ironline.desktop packaging/linux/install-desktop-entry.sh "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$stage/Ironline"
      cp "$work/icons/ironline-256.png" "$stage/ironline.png"
      mkdir -p "$stage/icons"
      cp "$work/icons"/ironline-*.png "$stage/icons/"
      ;;
    win-*)
      cp -R "$pub"/. "$stage/"
      ;;
    osx-*)
      app="$stage/Ironline.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -R "$pub"/. "$app/MacOS/"
      chmod +x "$app/MacOS/Ironline"
      cp "$work/icons/ironline.icns" "$app/Resources/ironline.icns"
      sed -e "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
  esac
  ext=""; case "$rid" in win-*) ext=".txt" ;; esac
  text packaging/README.txt "$stage/README.txt" "$rid"
  text LICENSE "$stage/LICENSE$ext" "$rid"
  text THIRD-PARTY-NOTICES.txt "$stage/THIRD-PARTY-NOTICES.txt" "$rid"
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  [ -f "$pack/LICENSE.TXT" ] || { echo "release.sh: the runtime package's licence is missing at $pack" >&2; exit 1; }
  text "$pack/LICENSE.TXT" "$stage/licenses/dotnet-runtime-LICENSE.txt" "$rid"
  text "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt" "$rid"
  text src/Ironline.Engine/Assets/Fonts/LICENSE-DejaVu.txt "$stage/licenses/DejaVu-LICENSE.txt" "$rid"

  chmod -R u+rwX,go+rX,go-w "$stage"
  case "$rid" in
    linux-*)
      archive="$out/$name.tar.gz"
      rm -f "$archive"
      tar -C "$work/stage" --owner=0 --group=0 --sort=name -czf "$archive" "$name"
      ;;
    *)
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$work/stage" && zip -q -r -y -9 "$archive" "$name")
      ;;
  esac
done

rm -rf "$work"
echo
echo "archives in $out:"
for rid in "${rids[@]}"; do
  for f in "$out/Ironline-$version-$rid".tar.gz "$out/Ironline-$version-$rid".zip; do
    if [ -f "$f" ]; then
      awk -v n="$(basename "$f")" -v b="$(stat -c %s "$f")" 'BEGIN { printf "  %-40s %6.1f MB\n", n, b / 1048576 }'
    fi
  done
done
