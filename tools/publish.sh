#!/usr/bin/env bash
# Builds self-contained, ready-to-run folders of the game, one per platform: dist/<rid>/ with the .NET runtime, the
# native SDL3 library and content/ inside, started by one executable. On Linux the folder also gets a .desktop
# entry and the icon. Only the framework's own assemblies are trimmed (the game's are kept whole: scene data names
# component types and fields that only reflection reaches).
#
#   tools/publish.sh                      # linux-x64, win-x64 and osx-arm64
#   tools/publish.sh linux-x64            # just one
#   DIST=/somewhere tools/publish.sh ...  # another output folder than dist/
set -euo pipefail
cd "$(dirname "$0")/.."
dist=${DIST:-dist}
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  case $rid in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;;
    *) echo "publish: unknown platform '$rid' (linux-x64, linux-arm64, win-x64, win-arm64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
  out="$dist/$rid"
  rm -rf "$out"
  echo "publish: $rid -> $out"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:SatelliteResourceLanguages=en -p:DebugType=none \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true \
    --artifacts-path "${ARTIFACTS:-artifacts}/publish-$rid" -o "$out" -v q -nologo
  rm -f "$out/createdump" "$out/createdump.exe"
  if [[ $rid == linux-* ]]; then
    cp content/sprites/app_icon.png "$out/tinkertable.png"
    cat > "$out/tinkertable.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Tinkertable
Comment=A touch-driven physical toy on a table top
Exec=Tinkertable
Icon=tinkertable
Terminal=false
Categories=Game;
DESKTOP
  fi
  echo "publish: $rid done, $(du -sh "$out" | cut -f1)"
done
