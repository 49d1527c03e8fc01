using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The loading screen: as soon as its scene starts it loads <see cref="cenaACarregar"/>, in the background or
/// after a fixed wait, and each frame shows the progress on its bar and as "caption N%".
/// </summary>
public sealed class TelaLoading : Component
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
    private float _waitBegan;
    private int _captionShows = -1;

    public TelaLoading() => _setProgress = p => progresso = p;

    protected override void OnStart()
    {
        _waitBegan = Time.TimeSinceStart;
        SceneChange.Begin(this, (int)TipoDeCarregamento, cenaACarregar, TempoFixoSeg, barraDeCarregamento, TextoProgresso, _setProgress, ref textoOriginal);
    }

    protected override void OnFrame()
    {
        // Measured from this screen's own wait, on the clock the wait runs on, so the bar is full when the load comes.
        if (TipoDeCarregamento == TipoCarreg.TempoFixo)
            progresso = SceneChange.FixedProgress(Time.TimeSinceStart - _waitBegan, TempoFixoSeg);
        if (TextoProgresso != null && _captionShows != progresso)
        {
            _captionShows = progresso;
            TextoProgresso.Content = textoOriginal + " " + NumberText.Format(progresso, "D") + "%";
        }
        if (barraDeCarregamento != null)
            barraDeCarregamento.FillAmount = progresso / 100f;
    }
}
