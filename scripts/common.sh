# Shared by ./run and ./test: install what is missing, generate the content, build.
# Sourced, not run; expects the repository root as the working directory.

# Debian packages the game needs at run time, and the extra ones the tests and the content tool need.
RUN_PACKAGES=(libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core espeak-ng dictd dict-wn)
CONTENT_PACKAGES=(espeak-ng dict-wn wamerican wamerican-small wamerican-large wbritish wbritish-small wbritish-large)
TEST_PACKAGES=(xvfb xauth pulseaudio pulseaudio-utils sox)

say() { printf 'vop: %s\n' "$*" >&2; }

# Installs the packages that are not installed yet (as root), or says what to install.
ensure_packages() {
  local missing=() p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    say "please install: ${missing[*]} (no apt-get on this machine)"
    return 1
  fi
  if [ "$(id -u)" -ne 0 ]; then
    say "missing packages: ${missing[*]}"
    say "install them with: sudo apt-get install -y ${missing[*]}"
    return 1
  fi
  say "installing ${missing[*]}"
  if [ ! -f /tmp/.vop-apt-updated ]; then
    apt-get update -qq && touch /tmp/.vop-apt-updated
  fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/tmp/vop-apt.log 2>&1 || {
    say "apt-get install failed; see /tmp/vop-apt.log"
    tail -n 20 /tmp/vop-apt.log >&2
    return 1
  }
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    say "the .NET 10 SDK is needed (dotnet was not found on PATH); see https://dot.net"
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# Generates build/content (word lists, dialogue texts, sounds, music, pictures) unless it is up to date
# with its sources.
ensure_content() {
  local out=build/content stamp
  stamp=$( { find tools/Vop.Content content -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 \
             | sort -z | xargs -0 sha256sum; } | sha256sum | cut -c1-16)
  if [ -f "$out/.stamp" ] && [ "$(cat "$out/.stamp")" = "$stamp" ] \
     && [ -f "$out/app/strings.json" ] && [ -f "$out/remote/resources.zip" ]; then
    return 0
  fi
  say "generating the game's content into $out (once)"
  rm -rf "$out.tmp"
  dotnet run --project tools/Vop.Content -c Release -- --out "$out.tmp" --cache build/content-cache || {
    say "the content tool failed"
    return 1
  }
  rm -rf "$out" && mv "$out.tmp" "$out" && printf '%s' "$stamp" > "$out/.stamp"
}
