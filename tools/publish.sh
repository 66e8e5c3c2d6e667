#!/usr/bin/env bash
# Publishes the game as self-contained folders a player can copy and start, one per platform:
#   tools/publish.sh [OUT] [RID...]
# OUT defaults to publish/ at the top of the repo; RIDs default to linux-x64 win-x64 osx-x64 osx-arm64.
# Each OUT/RID is made anew. The build runs in a folder of its own, so it never touches the repo's bin/ and obj/
# (a build or test run of the same checkout may be going on meanwhile), and leaves no build server running.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/publish}"
[ $# -gt 0 ] && shift
[ $# -gt 0 ] || set -- linux-x64 win-x64 osx-x64 osx-arm64

for rid in "$@"; do
  case "$rid" in
    '' | *[!a-z0-9-]*) echo "publish.sh: not a runtime id: '$rid'" >&2; exit 2 ;;
  esac
done

mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/torvane-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for rid in "$@"; do
  rm -rf "${out:?}/$rid"
  dotnet publish "$root/src/Torvane.Desktop/Torvane.Desktop.csproj" -c Release -r "$rid" --self-contained \
    --disable-build-servers --artifacts-path "$work" -o "$out/$rid" -nologo -v:q
  echo "$rid: $out/$rid ($(du -sh "$out/$rid" | cut -f1))"
done
