#!/usr/bin/env bash
# Makes the player packages: for each platform a self-contained build of the game (its .NET runtime and
# native libraries inside, no SDK needed on the player's machine), the players' README, the licence of
# every bundled package, and the platform's extras, archived in dist/.
#   bash package.sh                  linux-x64, win-x64 and osx-arm64
#   bash package.sh linux-x64 ...    only these
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[[ -n "$version" ]] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
dist="$PWD/dist"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
packages_root=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

# ReadyToRun: ahead-of-time code beside the IL, so start-up skips most of the JIT; the simulation line is
# unchanged by it (see the README). Trimming and native AOT are not used: the game's JSON settings and its
# engine's hook discovery read types by reflection, and a trimmed build stops at start.
publish_flags=(-c Release --self-contained -p:PublishReadyToRun=true -nologo -v quiet -clp:ErrorsOnly)

# The machine a native library is built for, read from its header: ELF (Linux), PE (Windows), Mach-O (macOS).
bytes() { od -An -tx1 -j "$2" -N "$3" "$1" | tr -d ' \n'; }
native_arch() {
    local f=$1 magic
    magic=$(bytes "$f" 0 4)
    case "$magic" in
        7f454c46)
            case $(bytes "$f" 18 2) in 3e00) echo linux-x64 ;; b700) echo linux-arm64 ;; *) echo "elf-$(bytes "$f" 18 2)" ;; esac ;;
        cffaedfe)
            case $(bytes "$f" 4 4) in 0c000001) echo osx-arm64 ;; 07000001) echo osx-x64 ;; *) echo "macho-$(bytes "$f" 4 4)" ;; esac ;;
        cafebabe) echo osx-universal ;;
        4d5a*)
            local pe=$((16#$(bytes "$f" 60 4 | sed -E 's/(..)(..)(..)(..)/\4\3\2\1/')))
            case $(bytes "$f" $((pe + 4)) 2) in 6486) echo win-x64 ;; 64aa) echo win-arm64 ;; 4c01) echo win-x86 ;; *) echo "pe-$(bytes "$f" $((pe + 4)) 2)" ;; esac ;;
        *) echo unknown ;;
    esac
}

check_natives() {
    local rid=$1 dir=$2 prefix suffix lib arch
    case $rid in
        linux-*) prefix=lib suffix=.so ;;
        osx-*) prefix=lib suffix=.dylib ;;
        win-*) prefix='' suffix=.dll ;;
    esac
    # raylib draws, e_sqlite3 keeps the saves, libsodium signs the account requests.
    for lib in raylib e_sqlite3 sodium; do
        local file="$dir/$prefix$lib$suffix"
        [[ $lib == sodium && $rid == win-* ]] && file="$dir/libsodium.dll"
        [[ $lib == e_sqlite3 && $rid != win-* ]] && file="$dir/libe_sqlite3$suffix"
        [[ -f "$file" ]] || { echo "package: $rid lacks $(basename "$file")" >&2; exit 1; }
        arch=$(native_arch "$file")
        [[ $arch == "$rid" || ($arch == osx-universal && $rid == osx-*) ]] \
            || { echo "package: $rid holds $(basename "$file") built for $arch" >&2; exit 1; }
        echo "  $(basename "$file"): $arch"
    done
}

# One folder per bundled package under licences/: its own licence files, or for a licence expression the
# standard text of that licence with the package's copyright line.
nuspec_field() { sed -n "s:.*<$2[^>]*>\([^<]*\)</$2>.*:\1:p" "$1" | head -n 1; }
collect_licences() {
    local list=$1 target=$2 id ver dir manifest out expr copyright text found
    mkdir -p "$target"
    while IFS='|' read -r id ver; do
        [[ -n "$id" ]] || continue
        dir="$packages_root/${id,,}/$ver"
        manifest=$(ls "$dir"/*.nuspec)
        out="$target/$id"
        mkdir -p "$out"
        found=0
        for f in "$dir"/*; do
            case "$(basename "$f" | tr '[:upper:]' '[:lower:]')" in
                licen[cs]e*|third-party-notices*|thirdpartynotices*|notice*) cp "$f" "$out/"; found=1 ;;
            esac
        done
        if grep -q '<license type="file">' "$manifest"; then
            cp "$dir/$(nuspec_field "$manifest" license)" "$out/" && found=1
        elif grep -q '<license type="expression">' "$manifest" && ((found == 0)); then
            expr=$(nuspec_field "$manifest" license)
            copyright=$(nuspec_field "$manifest" copyright)
            [[ -n "$copyright" ]] || copyright="Copyright (c) the authors of $id ($(nuspec_field "$manifest" authors))"
            if [[ -f "packaging/licences/$expr.txt" ]]; then
                text=$(sed "s|@COPYRIGHT@|$copyright|" "packaging/licences/$expr.txt")
            elif [[ -f "/usr/share/common-licenses/$expr" ]]; then
                text="$copyright"$'\n\n'"$(cat "/usr/share/common-licenses/$expr")"
            else
                echo "package: no text for the licence $expr of $id" >&2
                exit 1
            fi
            printf '%s %s, %s\n%s\n\n%s\n' "$id" "$ver" "$expr" "$(nuspec_field "$manifest" projectUrl)" "$text" >"$out/LICENSE.txt"
            found=1
        fi
        ((found)) || { echo "package: $id $ver carries no licence" >&2; exit 1; }
    done <"$list"
    cp packaging/licences/NATIVE.txt "$target/"
}

# An icns file holding one 256-pixel PNG (type ic08), for the macOS bundle.
be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
make_icns() {
    local png=$1 out=$2 n
    n=$(stat -c %s "$png")
    { printf icns; be32 $((n + 16)); printf ic08; be32 $((n + 8)); cat "$png"; } >"$out"
}

echo "package: Boulevard $version for ${rids[*]}"
# The icon is drawn by the game's own code; this build only writes it out.
dotnet run --project src/Game -c Release -v quiet -- --write-icon "$work/boulevard.png"

mkdir -p "$dist"
for rid in "${rids[@]}"; do
    name="boulevard-$version-$rid"
    root="$work/$name"
    rm -rf "$root" "$dist/$name".*
    case $rid in
        osx-*) app="$root/Boulevard.app/Contents/MacOS" ;;
        *) app="$root" ;;
    esac
    echo "$rid:"
    dotnet publish src/Game -r "$rid" "${publish_flags[@]}" -p:BundledPackagesFile="$work/$rid.packages" -o "$app"
    check_natives "$rid" "$app"
    collect_licences "$work/$rid.packages" "$root/licences"
    sed -e "s|@VERSION@|$version|g" -e "s|@PLATFORM@|$rid|g" packaging/README.txt >"$root/README.txt"
    case $rid in
        linux-*)
            cp "$work/boulevard.png" "$root/boulevard.png"
            sed "s|@VERSION@|$version|g" packaging/boulevard.desktop >"$root/boulevard.desktop"
            install -m 755 packaging/install-desktop-entry.sh "$root/install-desktop-entry.sh"
            tar -C "$work" --owner=0 --group=0 --numeric-owner --sort=name -czf "$dist/$name.tar.gz" "$name" ;;
        osx-*)
            mkdir -p "$root/Boulevard.app/Contents/Resources"
            make_icns "$work/boulevard.png" "$root/Boulevard.app/Contents/Resources/boulevard.icns"
            sed "s|@VERSION@|$version|g" packaging/Info.plist >"$root/Boulevard.app/Contents/Info.plist"
            tar -C "$work" --owner=0 --group=0 --numeric-owner --sort=name -czf "$dist/$name.tar.gz" "$name" ;;
        win-*)
            rm -f "$dist/$name.zip"
            (cd "$work" && zip -qrX "$dist/$name.zip" "$name") ;;
    esac
    archive=$(ls "$dist/$name".*)
    echo "  $(basename "$archive"): $(du -h "$archive" | cut -f1) packed, $(du -sh "$root" | cut -f1) unpacked"
done
