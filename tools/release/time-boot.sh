#!/usr/bin/env bash
# Times the start of the game builds against each other, interleaved round by round so a busy machine
# weighs on all alike, each in the same virtual display:
#   tools/release/time-boot.sh [ROUNDS] [NAME=COMMAND ...]
# Default builds: the published linux-x64 release (artifacts/publish/linux-x64, make it first with
#   dotnet publish src/Shaftfall.Desktop -p:PublishProfile=linux-x64) and `dotnet run`'s Debug build.
# Each run is `COMMAND --boot-time`; the medians of its first-frame and menu-ready times are printed.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds="${1:-10}"; shift || true
builds=("$@")
if [ ${#builds[@]} -eq 0 ]; then
  builds=("published=$PWD/artifacts/publish/linux-x64/Shaftfall"
          "debug=$PWD/src/Shaftfall.Desktop/bin/Debug/net10.0/Shaftfall")
fi
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$rounds" "${builds[@]}"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo 'pcm.!default { type null }' > "$work/.asoundrc"   # a sound device that plays into nothing

# Round 0 warms the disk cache and writes the saves; it is not counted.
results=$(
  for ((r = 0; r <= rounds; r++)); do
    for b in "${builds[@]}"; do
      name=${b%%=*} cmd=${b#*=}
      mkdir -p "$work/data-$name"
      line=$(HOME="$work" $cmd --boot-time --data-dir "$work/data-$name" 2>/dev/null | grep '^boot:' || true)
      if [ "$r" -gt 0 ]; then echo "$name $line"; fi
    done
  done
)

echo "time-boot: $rounds rounds, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for b in "${builds[@]}"; do
  name=${b%%=*}
  echo "$results" | awk -v n="$name" -v cmd="${b#*=}" '
    $1 == n { f[++k] = $5; m[k] = $9 }
    function median(a, c,   i, j, t) { for (i = 1; i <= c; i++) for (j = i + 1; j <= c; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
      return c % 2 ? a[(c + 1) / 2] : (a[c / 2] + a[c / 2 + 1]) / 2 }
    END { if (k == 0) { printf "  %-10s no runs reported a boot line (%s)\n", n, cmd; exit }
          printf "  %-10s first frame %5d ms, menu ready %5d ms  (median of %d; min %d / %d ms)  %s --boot-time\n",
            n, median(f, k), median(m, k), k, f[1], m[1], cmd }'
done
