#!/usr/bin/env bash
# Builds what a Linux player installs, from the native shipping build:
#   OUT/velmora_<version>_amd64.deb         the program in /usr/lib/velmora, `velmora` on PATH, a menu
#                                           entry, the icon at 48/128/256 px, the licences
#   OUT/velmora-<version>-linux-x64.tar.gz  one folder that plays from wherever it is unpacked
#
#   tools/package.sh [PUBLISHED [OUT]]
#
# PUBLISHED is the output of the shipping build
# (`dotnet publish src/Velmora.Desktop -c Release -r linux-x64 -p:PublishAot=true -o PUBLISHED`);
# without it the build is published here first. OUT defaults to dist/. The version is the one the
# program reports (set once, in Directory.Build.props). Needs dpkg-deb and tar (Debian has both).
set -euo pipefail
cd "$(dirname "$0")/.."

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

published="${1:-}"
if [[ -z "$published" ]]; then
  published="$work/publish"
  dotnet publish src/Velmora.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$published" -nologo -v q
fi
exe="$published/Velmora.Desktop"
[[ -x "$exe" && -d "$published/content" ]] || { echo "package: no shipping build in $published" >&2; exit 1; }
version="$("$exe" --version)"
version="${version#velmora }"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package: '$version' is not a version" >&2; exit 1; }
mkdir -p "${2:-dist}"
out="$(cd "${2:-dist}" && pwd)"

# ---- what both packages hold ------------------------------------------------------------

# The program, its two native libraries and its data; not the debug symbols or the .pdb files.
app="$work/app"
mkdir -p "$app" "$work/icons"
install -m 0755 "$exe" "$app/velmora"
install -m 0644 "$published"/*.so "$app/"
cp -r "$published/content" "$app/content"

"$exe" --write-icons "$work/icons" >/dev/null 2>&1

# Licences: the fonts' OFL (also beside the fonts in content/fonts/), the .NET runtime compiled
# into the program (MIT, with its third-party notices) and every NuGet package the build uses.
licences="$work/licences"
mkdir -p "$licences"
cp content/fonts/OFL.txt "$licences/OFL.txt"
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
runtime="$(ls -d "$nuget"/microsoft.netcore.app.runtime.linux-x64/*/ | sort -V | tail -n 1)"
cp "$runtime/LICENSE.TXT" "$licences/dotnet-LICENSE.txt"
cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$licences/dotnet-THIRD-PARTY-NOTICES.txt"
cp /usr/share/common-licenses/Apache-2.0 "$licences/Apache-2.0.txt"
{
  echo "Velmora $version is built with these NuGet packages (name, version, licence, copyright"
  echo "as each package states them). The .NET runtime's licence and notices are in"
  echo "dotnet-LICENSE.txt and dotnet-THIRD-PARTY-NOTICES.txt, the Apache License 2.0 in"
  echo "Apache-2.0.txt, the fonts' licence in OFL.txt. SQLite itself (libe_sqlite3.so) is in the"
  echo "public domain."
  echo
  # The restore's list of libraries: "Name/Version": { … "type": "package" … }.
  awk '/^  "libraries": \{/ { on = 1; next } on && /^  [^ ]/ { exit }
       on && /^    "[^"]+\/[^"]+": \{/ { split($1, a, "\""); lib = a[2] }
       on && /"type": "package"/ { print lib }' src/Velmora.Desktop/obj/project.assets.json |
  while IFS=/ read -r name ver; do
    nuspec="$nuget/${name,,}/$ver/${name,,}.nuspec"
    licence="$(sed -n 's:.*<license type="expression">\(.*\)</license>.*:\1:p' "$nuspec" 2>/dev/null)"
    copyright="$(sed -n 's:.*<copyright>\(.*\)</copyright>.*:\1:p' "$nuspec" 2>/dev/null)"
    printf '%s %s: %s%s\n' "$name" "$ver" "${licence:-see the package}" "${copyright:+; $copyright}"
  done
} > "$licences/THIRD-PARTY.txt"

# ---- the .deb ---------------------------------------------------------------------------

root="$work/deb"
install -d "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/doc/velmora"
cp -r "$app" "$root/usr/lib/velmora"
ln -s ../lib/velmora/velmora "$root/usr/bin/velmora"
for size in 48 128 256; do
  install -D -m 0644 "$work/icons/velmora-$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/velmora.png"
done
cat > "$root/usr/share/applications/velmora.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Velmora
GenericName=Marble Shooter
Comment=Fire marbles into rolling chains and make runs of three explode
Exec=velmora
Icon=velmora
StartupWMClass=Velmora
Terminal=false
Categories=Game;ArcadeGame;
Keywords=marbles;puzzle;arcade;
DESKTOP
install -m 0644 "$licences"/* "$root/usr/share/doc/velmora/"
cat > "$root/usr/share/doc/velmora/copyright" <<COPYRIGHT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: velmora

Files: *
Copyright: the Velmora developers
License: none-chosen
 No licence has been chosen for the game's own code yet.

Files: usr/lib/velmora/content/fonts/*
Copyright: $(sed -n 3p content/fonts/OFL.txt)
License: OFL-1.1
 The licence text is in /usr/share/doc/velmora/OFL.txt and beside the fonts.

Files: usr/lib/velmora/velmora
Copyright: the .NET runtime compiled into the program: .NET Foundation and Contributors
License: MIT
 The licence and the runtime's third-party notices are in
 /usr/share/doc/velmora/dotnet-LICENSE.txt and dotnet-THIRD-PARTY-NOTICES.txt; the other
 libraries compiled in, with their licences, are listed in THIRD-PARTY.txt.

Files: usr/lib/velmora/libraylib.so
License: Zlib

Files: usr/lib/velmora/libe_sqlite3.so
License: public-domain
COPYRIGHT

# The lowest glibc the program and its libraries ask for.
glibc="$(objdump -T "$app/velmora" "$app"/*.so 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -n 1)"
cat > "$root/DEBIAN/control" <<CONTROL
Package: velmora
Version: $version
Architecture: amd64
Maintainer: The Velmora developers <dev@velmora.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6${glibc:+ (>= $glibc)}, libgl1, libx11-6, libxi6, libxcursor1, libxrandr2, libxinerama1, libasound2
Recommends: libgl1-mesa-dri
Suggests: fonts-noto-cjk, libpulse0
Section: games
Priority: optional
Description: desktop marble-shooter in a jungle temple
 Chains of coloured marbles roll along carved temple grooves towards a hole;
 aim the elephant cannon with the mouse, fire marbles into the chains and make
 runs of three or more explode before a marble reaches the hole.
CONTROL
find "$root" -type d -exec chmod 0755 {} +
deb="$out/velmora_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb: $(stat -c %s "$deb") bytes"

# ---- the tarball ------------------------------------------------------------------------

folder="velmora-$version"
tree="$work/tar/$folder"
mkdir -p "$work/tar"
cp -r "$app" "$tree"
cp -r "$work/icons" "$tree/icons"
cp -r "$licences" "$tree/licences"
cat > "$tree/README.txt" <<README
Velmora $version for 64-bit Linux

Play: ./velmora   (from this folder or any other; --help lists the options)

It needs a GL 3.3 driver (Debian: libgl1 libgl1-mesa-dri), X11 or Wayland through XWayland
(libx11-6 libxi6 libxcursor1 libxrandr2 libxinerama1) and ALSA, PulseAudio or PipeWire for
sound (libasound2). The player's data goes to \${XDG_DATA_HOME:-~/.local/share}/Velmora.
The licences of the fonts and of everything built in are in licences/.
README
tarball="$out/velmora-$version-linux-x64.tar.gz"
tar -C "$work/tar" --owner=0 --group=0 --sort=name -czf "$tarball" "$folder"
echo "$tarball: $(stat -c %s "$tarball") bytes"
