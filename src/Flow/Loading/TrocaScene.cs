using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// A scene-change button's target: <see cref="Prox"/> loads <see cref="cenaACarregar"/> in the background or
/// after a fixed wait. It keeps <see cref="progresso"/> but leaves its bar and caption as they are.
/// </summary>
public sealed class TrocaScene : Component
{
    public enum TipoCarreg
    {
        Carregamento = SceneChange.Carregamento,
        TempoFixo = SceneChange.TempoFixo,
    }

    public string cenaACarregar = "";
    public float TempoFixoSeg = 5f;
    public TipoCarreg TipoDeCarregamento;
    public Image? barraDeCarregamento;
    public Text? TextoProgresso;
    public int progresso;
    public string textoOriginal = "";

    private readonly Action<int> _setProgress;

    public TrocaScene() => _setProgress = p => progresso = p;

    /// <summary>Begins the scene change; a second call starts a second load of the same kind.</summary>
    public void Prox() =>
        SceneChange.Begin(this, (int)TipoDeCarregamento, cenaACarregar, TempoFixoSeg, barraDeCarregamento, TextoProgresso, _setProgress, ref textoOriginal);
}
