#!/usr/bin/env bash
# Makes the release packages: dist/zorvex-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), each a folder with
# the game and its server published self-contained for that platform (no .NET needed), compiled to native code
# (Linux x64: one NativeAOT executable each, the server without its cluster mode; the others ReadyToRun), with
# only that platform's native libraries, the fonts and their licence, the icon, the player's README and, on Linux,
# a .desktop file.
# Usage: bash tools/package.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64; a platform that fails to
#        build is reported and skipped, the others are still made; the exit code is 1 when one failed)
set -uo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version="$(dotnet msbuild src/Zorvex.Desktop -getProperty:Version -nologo)"
dist="$root/dist"
mkdir -p "$dist"
# what the player's README says of the build: Linux x64 made on Linux x64 is NativeAOT, the others ReadyToRun
native_note="Native code: the game and its server are each one NativeAOT executable (Zorvex, Zorvex.Server), the
.NET runtime compiled into them; there is no .NET and no managed assembly in this folder. This server has no
cluster mode; see \"Native build\" in the project's README."
ready_to_run_note="Native code: the game, its libraries and the .NET runtime are compiled ahead to machine code
(ReadyToRun) and run self-contained; see \"Native build\" in the project's README for why this platform's build
is not a NativeAOT executable."
failed=()

for rid in "${rids[@]}"; do
    name="zorvex-$version-$rid"
    stage="$root/dist/stage/$rid"
    folder="$stage/$name"
    rm -rf "$stage"
    mkdir -p "$folder"
    echo "== $name"
    ok=1
    # the Linux server is built without its cluster, which lets it be native (a plain publish of it keeps the cluster)
    server_options=()
    case "$rid" in
        linux-*) server_options=(-p:ServerCluster=false) ;;
    esac
    for project in src/Zorvex.Desktop src/Zorvex.Server; do
        options=()
        [ "$project" = src/Zorvex.Server ] && options=("${server_options[@]}")
        if ! dotnet publish "$project" -c Release -r "$rid" --self-contained "${options[@]}" -o "$folder" -nologo -v minimal \
            >"$stage/publish-$(basename "$project").log" 2>&1; then
            grep -E "error" "$stage/publish-$(basename "$project").log" | sort -u | tail -n 10
            ok=0
            break
        fi
    done
    if [ "$ok" -ne 1 ]; then
        echo "$name: dotnet publish failed (log in $stage)"
        failed+=("$rid")
        continue
    fi
    # symbols: the managed assemblies' and the native executables' own
    rm -f "$folder"/*.pdb "$folder"/*.dbg
    if [ -e "$folder/Zorvex.dll" ]; then
        build_note="$ready_to_run_note"
    else
        build_note="$native_note"
        leftovers="$(cd "$folder" && ls | grep -E '\.(dll|runtimeconfig\.json|deps\.json)$' || true)"
        if [ -n "$leftovers" ]; then
            echo "$name: managed files beside the native executables: $(echo $leftovers)"
            failed+=("$rid")
            continue
        fi
    fi
    sed -e "s/@VERSION@/$version/" -e "/@BUILD@/{r /dev/stdin" -e "d}" tools/package/README.txt \
        >"$folder/README.txt" <<<"$build_note"
    cp assets/icon/zorvex.png "$folder/zorvex.png"
    case "$rid" in
        linux-*) cp tools/package/zorvex.desktop "$folder/zorvex.desktop" ;;
    esac
    case "$rid" in
        win-*)
            archive="$dist/$name.zip"
            rm -f "$archive"
            (cd "$stage" && python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' \
                "${archive%.zip}" "$name") ;;
        *)
            archive="$dist/$name.tar.gz"
            tar -C "$stage" -czf "$archive" "$name" ;;
    esac
    echo "$archive: $(du -sm "$folder" | cut -f1) MB unpacked, $(du -sm "$archive" | cut -f1) MB packed"
done

if [ ${#failed[@]} -gt 0 ]; then
    echo "not made: ${failed[*]} (logs in $dist/stage)"
    exit 1
fi
rm -rf "$dist/stage"
