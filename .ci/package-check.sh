#!/usr/bin/env bash
# Builds the Linux package as a player gets it, starts it from its unpacked folder on this machine with
# .NET out of reach, and checks that its drive ends on the same simulation line as the SDK build's.
set -euo pipefail
cd "$(dirname "$0")/.."

run=(--headless --scene Town --autodrive --frames 600)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

bash package.sh linux-x64
tar -C "$work" -xzf dist/boulevard-*-linux-x64.tar.gz
game=$(echo "$work"/boulevard-*-linux-x64/Boulevard)

dotnet build src/Game -nologo -v quiet -clp:ErrorsOnly
sdk_line=$(dotnet src/Game/bin/Debug/net10.0/Boulevard.dll "${run[@]}" --data-dir "$work/sdk-data" | grep '^simulation ')

# No DOTNET_ROOT, no dotnet on PATH, and where a private mount can be made the SDK's folder is hidden
# too, so the package can only start on what it carries.
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
clean_env=(env -i HOME="$work/home" PATH=/nonexistent LANG=C.UTF-8)
if unshare -m true 2>/dev/null; then
    echo "package-check: $dotnet_root hidden for the packaged run"
    out=$(unshare -m sh -c 'mount -t tmpfs none "$1" && shift && exec "$@"' sh "$dotnet_root" \
        "${clean_env[@]}" "$game" "${run[@]}" --data-dir "$work/package-data")
else
    echo "package-check: cannot hide $dotnet_root (no private mounts here); starting without DOTNET_ROOT and PATH only"
    out=$("${clean_env[@]}" "$game" "${run[@]}" --data-dir "$work/package-data")
fi
package_line=$(grep '^simulation ' <<<"$out")
version_line=$("${clean_env[@]}" "$game" --version)

echo "package-check: $version_line"
echo "package-check: SDK build: $sdk_line"
echo "package-check: package:   $package_line"
if [[ "$sdk_line" != "$package_line" ]]; then
    echo "package-check: the package's simulation differs from the SDK build's" >&2
    exit 1
fi
