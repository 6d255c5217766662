#!/usr/bin/env bash
# Publishes the desktop program as one self-contained file, OUT/quorvale (OUT default ./publish), that runs on a
# machine without .NET. RUNTIME is a .NET runtime identifier (default linux-x64; README.md, "Platforms", says what
# another one needs). Everything it needs comes from NuGet: the runtime packs of .NET and ASP.NET Core.
#   scripts/publish.sh [OUT] [--runtime RUNTIME]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
out=publish
rid=linux-x64
while [ $# -gt 0 ]; do
  case "$1" in
    --runtime) rid=${2:?--runtime needs a runtime identifier}; shift 2 ;;
    -h|--help) sed -n '2,5p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "publish.sh: unknown option $1" >&2; exit 2 ;;
    *) out=$1; shift ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d /tmp/quorvale-publish.XXXXXX)
trap 'rm -rf "$stage"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Single file, self-contained, the native libraries inside (unpacked on first start), compressed (about half the
# size, about 0.15 s more at each start), no symbol files.
dotnet publish "$root/src/Desktop/Quorvale.Desktop.csproj" -c Release -r "$rid" --self-contained true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true \
  -p:DebugType=none -o "$stage" -v q -nologo >&2
exe=Quorvale.Desktop
case "$rid" in win-*) exe=Quorvale.Desktop.exe ;; esac
name=quorvale
case "$rid" in win-*) name=quorvale.exe ;; esac
# The program is the one file; what else the publish leaves (a referenced project's settings) it does not read.
install -m 755 "$stage/$exe" "$out/$name"
echo "$out/$name"
