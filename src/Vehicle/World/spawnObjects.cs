/*
 * Fills a set of places with random objects in one call: Spawn checks both arrays, then draws a
 * template for each live point and places a copy there, skipping empty entries.
 */
using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Vehicle;

/// <summary>Spawns one template, picked at random, at every spawn point, then plays the buy sound once. It does not track what it made.</summary>
public sealed class spawnObjects : Component
{
    public Transform?[] point = Array.Empty<Transform?>();

    public Template?[] Objetos = Array.Empty<Template?>();

    /// <summary>
    /// Must not be readonly: the struct would then record its reports in a copy and repeat them.
    /// </summary>
    private MissingReferences _missing;

    public void Spawn()
    {
        if (!_missing.Ok(point, this, nameof(point)) || !_missing.Ok(Objetos, this, nameof(Objetos)))
            return;
        if (Objetos.Length == 0)
        {
            _missing.Report(this, nameof(Objetos), "has no templates; nothing is spawned");
            return;
        }
        foreach (var p in point)
        {
            if (p == null || p.GameObject.IsDestroyed)
            {
                _missing.EmptyEntry(this, nameof(point));
                continue;
            }
            // Drawn anew per point; three templates need an index of 0 to 2.
            var template = Objetos[GameRandom.Range(0, Objetos.Length)];
            if (template == null)
            {
                _missing.EmptyEntry(this, nameof(Objetos));
                // No second draw is made, so this point stays empty for this call.
                continue;
            }
            template.Instantiate(p.Position, p.Rotation);
        }
        // Reached even when every point was skipped.
        if (_missing.Ok(Audio_Library.instance, this, "the audio library (Audio_Library.instance)"))
            Audio_Library.instance.BuyFX();
    }
}
