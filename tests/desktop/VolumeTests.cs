using System.Globalization;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>The music's and the effects' levels as heard: the game's sound written to a WAV file by OpenAL and measured with sox.</summary>
public sealed class VolumeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-volume-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact("xdotool", "sox")]
    public void The_music_and_an_effect_sound_at_their_own_levels()
    {
        // Each run starts on stored levels; the menu's music plays for a few seconds, and in the runs
        // with the music off "Ajustes" is clicked, which makes the interface's click. The consent gate's
        // line says the game scene is up. sox reads the 3 seconds from then, long after the launch's jingle.
        var run = Window.RunScript($$$"""
            measure() {
              name=$1; music=$2; effects=$3; click=$4
              d='{{{_dir}}}'/$name; mkdir -p "$d/data"
              printf '{"ints":{},"floats":{"MusicVolume":%s,"EffectsVolume":%s},"strings":{}}' "$music" "$effects" > "$d/data/preferences.json"
              printf '[general]\ndrivers=wave\n[wave]\nfile=%s\n' "$d/out.wav" > "$d/alsoft.conf"
              env ALSOFT_DRIVERS=wave ALSOFT_CONF="$d/alsoft.conf" $APP --data-dir "$d/data" --locale es-MX --exit-after 150 & pid=$!
              for i in $(seq 1200); do grep -qF 'USER IS NOT IN EUROPE' "$d/data/palabras.log" 2>/dev/null && break; sleep 0.1; done
              win=$(xdotool search --sync --name '^Palabras$' | head -1)
              sleep 2.5
              # Where the file stood then: what follows is measured, however long the end takes.
              from=$(stat -c %s "$d/out.wav")
              if [ "$click" = yes ]; then xdotool mousemove --window "$win" 225 40 mousedown 1 sleep 0.15 mouseup 1; fi
              sleep 1.5
              # A key can be lost on a loaded machine: Ctrl+Q is sent until the game has ended.
              for i in $(seq 60); do xdotool key --window "$win" ctrl+q; sleep 1; kill -0 $pid 2>/dev/null || break; done
              wait $pid
              second=$(( $(soxi -r "$d/out.wav" 2>/dev/null) * $(soxi -c "$d/out.wav" 2>/dev/null) * $(soxi -b "$d/out.wav" 2>/dev/null) / 8 ))
              at=$(awk -v b="$from" -v s="$second" 'BEGIN{printf "%.3f", (b - 44) / s}')
              echo "$name $(sox "$d/out.wav" -n trim "$at" 3 stat 2>&1 | awk '/RMS +amplitude/{r=$3} /Maximum amplitude/{m=$3} END{print r, m}')"
            }
            measure music-full 1 0 no
            measure music-half 0.5 0 no
            measure effects-full 0 1 yes
            measure effects-half 0 0.5 yes
            """, TimeSpan.FromSeconds(300));

        var heard = run.Output.Split('\n').Select(l => l.Split(' ')).Where(l => l.Length == 3 && (l[0].StartsWith("music-", StringComparison.Ordinal) || l[0].StartsWith("effects-", StringComparison.Ordinal)))
            .ToDictionary(l => l[0], l => (Rms: float.Parse(l[1], CultureInfo.InvariantCulture), Peak: float.Parse(l[2], CultureInfo.InvariantCulture)));
        Assert.True(heard.Count == 4, run.Output + run.Error);
        foreach (var (name, level) in heard)
            Console.WriteLine($"{name}: RMS {level.Rms}, peak {level.Peak}");
        Assert.True(heard["music-full"].Rms > 0.01f, $"the menu's music is not heard: {run.Output}");
        Assert.InRange(heard["music-half"].Rms / heard["music-full"].Rms, 0.4f, 0.6f);
        Assert.True(heard["effects-full"].Peak > 0.05f, $"the click is not heard: {run.Output}");
        Assert.InRange(heard["effects-half"].Peak / heard["effects-full"].Peak, 0.4f, 0.6f);
    }
}
