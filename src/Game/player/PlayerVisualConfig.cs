using Quorlin.Engine;

/// <summary>
/// The soldier's look: the faction's body and helmet, one of seven vest variants and one of seven
/// camouflage variants. The same component dresses the shop's soldier in the menu.
/// </summary>
public class PlayerVisualConfig : Component
{
    public SkinnedMeshRenderer? bags;
    public SkinnedMeshRenderer? pockets;
    /// <summary>One helmet per faction; at least as many as <see cref="body"/>.</summary>
    public SkinnedMeshRenderer?[] helmet = [];
    /// <summary>One body per faction.</summary>
    public SkinnedMeshRenderer?[] body = [];
    /// <summary>The three vest meshes.</summary>
    public SkinnedMeshRenderer?[] vests = [];
    public Material[] bodyMatRu = [];
    public Material[] bodyMatNato = [];
    public Material[] helmetMatRu = [];
    public Material[] helmetMatNato = [];
    public Material[] vestRuMat = [];
    public Material[] vestUsMat = [];
    public Material[] vestUEMat = [];
    public Material[] bagsMat = [];
    /// <summary>The helmet table of the faction shown, chosen when the look is applied.</summary>
    public Material[]? helmetMat;
    /// <summary>The body table of the faction shown, chosen when the look is applied.</summary>
    public Material[]? bodyMat;
    public PlayerConfigStorage? playerInstance;
    public int currentFraction = -1;
    public int currentCamo;
    public int currentVest;

    /// <summary>A bot's owner was given the pair it announced; it shows that one rather than drawing its own.</summary>
    private bool _givenLook;

    // vest variant: which vest mesh, with the bags, with the pockets
    private static readonly (int vest, bool bags, bool pockets)[] VestRows =
        [(0, false, false), (0, true, false), (1, false, false), (1, true, false), (2, false, false), (2, true, false), (2, false, true)];

    // camouflage variant: colour a and the third vest's colour c, for faction 0 and for the other
    private static readonly (int a, int c)[] CamoRu = [(2, 3), (1, 1), (2, 3), (1, 1), (0, 0), (1, 2), (0, 0)];
    private static readonly (int a, int c)[] CamoUs = [(2, 3), (1, 1), (0, 0), (1, 2), (0, 0), (2, 3), (0, 0)];

    protected override void OnStart() => reloadFraction();

    /// <summary>Applies the look: the faction's body and helmet, then the vest and camouflage variants.</summary>
    public void reloadFraction()
    {
        playerInstance = GetComponentInParent<PlayerConfigStorage>() ?? SceneObject.FindAnyComponent<PlayerConfigStorage>();
        if (playerInstance != null)
        {
            var input = GetComponentInParent<ZPlayerInput>();
            if (Scenes.active.buildIndex != 0 && input != null && input.isAI)
            {
                currentFraction = playerInstance.currentFraction;
                if (!_givenLook)
                {
                    currentVest = Rng.Range(0, 7);
                    currentCamo = Rng.Range(0, 7);
                }
            }
            else
            {
                currentFraction = playerInstance.currentFraction;
                currentVest = playerInstance.currentVest;
                currentCamo = playerInstance.currentCamo;
            }
        }

        for (var i = 0; i < body.Length; i++)
        {
            Show(body[i], false);
            if (i < helmet.Length) Show(helmet[i], false);
        }
        if (currentFraction >= 0)
        {
            Show(At(body, currentFraction), true);
            Show(At(helmet, currentFraction), true);
            helmetMat = currentFraction == 0 ? helmetMatRu : helmetMatNato;
            bodyMat = currentFraction == 0 ? bodyMatRu : bodyMatNato;
        }
        setVestVariant(currentVest);
        setCamoVariant(currentCamo);
    }

    /// <summary>Shows vest variant <paramref name="type"/>; any value outside 0 to 6 shows variant 0.</summary>
    public void setVestVariant(int type)
    {
        Show(bags, false);
        Show(pockets, false);
        foreach (var v in vests) Show(v, false);
        var row = VestRows[type is >= 0 and <= 6 ? type : 0];
        Show(At(vests, row.vest), true);
        if (row.bags) Show(bags, true);
        if (row.pockets) Show(pockets, true);
    }

    /// <summary>Camouflage variant <paramref name="type"/> (above 6 or below 0 as 6) in the table of the faction shown.</summary>
    public void setCamoVariant(int type)
    {
        if (currentFraction == 0) setCamoVariantRu(type);
        else setCamoVariantUs(type);
    }

    public void setCamoVariantRu(int type) => ApplyCamo(CamoRu, type);

    public void setCamoVariantUs(int type) => ApplyCamo(CamoUs, type);

    /// <summary>Stores the pair a bot's owner drew and announced, and shows it.</summary>
    public void setCamoVest(int camo, int vest)
    {
        currentCamo = camo;
        currentVest = vest;
        _givenLook = true;
        reloadFraction();
    }

    public void Refresh() { }

    // All six materials and the faction's meshes must exist before any is assigned: a look that
    // cannot be built (no faction yet, a table missing) leaves the soldier as it was.
    private void ApplyCamo((int a, int c)[] table, int type)
    {
        var t = type is >= 0 and <= 6 ? type : 6;
        var (a, c) = table[t];
        var bagsM = At(bagsMat, a);
        var helmetM = At(helmetMat, a);
        var bodyM = At(bodyMat, t);
        var vest0 = At(vestRuMat, a);
        var vest1 = At(vestUsMat, a);
        var vest2 = At(vestUEMat, c);
        var helmetMesh = At(helmet, currentFraction);
        var bodyMesh = At(body, currentFraction);
        if (bagsM == null || helmetM == null || bodyM == null || vest0 == null || vest1 == null || vest2 == null
            || helmetMesh == null || bodyMesh == null) return;

        Paint(bags, bagsM);
        Paint(pockets, vest2);
        Paint(helmetMesh, helmetM);
        Paint(bodyMesh, bodyM);
        Paint(At(vests, 0), vest0);
        Paint(At(vests, 1), vest1);
        Paint(At(vests, 2), vest2);
    }

    private static T? At<T>(T[]? table, int i) where T : class? => table != null && i >= 0 && i < table.Length ? table[i] : null;

    private static void Show(Renderer? r, bool on)
    {
        if (r != null) r.enabled = on;
    }

    private static void Paint(Renderer? r, Material m)
    {
        if (r != null) r.sharedMaterial = m;
    }
}
