using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

// Skins: dressing the player and the guards, the skin grid of the start screen, the new-skin panels.
public partial class GameManager
{
    /// <summary>Anchored x of the skin grid: tucked in at the left edge, and slid open.</summary>
    public const float SkinGridClosedX = -280f, SkinGridOpenX = 280f;

    private static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Dresses the player and every listed guard in skin <paramref name="index"/>.</summary>
    public void SkinChange(int index)
    {
        // The renderers reference the skin asset itself: every guard shares one material, nothing is copied.
        PlayerMove.instance!._meshRenderer.sharedMaterial = _charskins[index];
        for (int i = 0; i < _enemys.Count; i++) EnemySkinChange(_enemys[i], index);
    }

    /// <summary>Dresses one guard; its body is the skinned renderer on its first child.</summary>
    public void EnemySkinChange(GameObject obj, int index)
    {
        obj.transform.GetChild(0).GetComponent<SkinnedMeshRenderer>()!.sharedMaterial = _enemyskins[index];
    }

    /// <summary>Draws the grid: the selected slot's frame, and which skins are still locked.</summary>
    public void SkinSetting()
    {
        var data = Data;
        skinPanel.gameObject.SetActive(true);
        SlotFrame(data.charSkinIndex).sprite = selectedSprite;
        for (int i = 0; i < _charskins.Length; i++)
        {
            bool open = data.canSkinUse[i];
            lockImages[i].SetActive(!open);
            skinImages[i].color = open ? Color.White : LockedTint;
            unlockTxt[i].gameObject.SetActive(!open);
        }
    }

    public void SkinGridOn()
    {
        isSkinGridOn = true;
        StartTapReceiver.enabled = false;
        PlaySound(20);
        CoverStartScreen(skinPanel.gameObject, true);
        Shade(true);
        SlideSkinGrid(SkinGridOpenX, Ease.OutBack, open: true);
    }

    public void SkinGridOff()
    {
        isSkinGridOn = false;
        StartTapReceiver.enabled = true;
        PlaySound(20);
        CoverStartScreen(skinPanel.gameObject, false);
        Shade(false);
        SlideSkinGrid(SkinGridClosedX, Ease.InBack, open: false);
    }

    /// <summary>Both grid buttons rest while the grid moves, so a second tap cannot reverse it halfway.</summary>
    private void SlideSkinGrid(float x, Ease ease, bool open)
    {
        skinOnButton.interactable = false;
        skinOffButton.interactable = false;
        skinPanel.DOKill();
        skinPanel.DOAnchorPosX(x, 0.3f).SetEase(ease).SetUpdate(true).OnComplete(() =>
        {
            skinOnButton.gameObject.SetActive(!open);
            skinOffButton.gameObject.SetActive(open);
            skinOnButton.interactable = true;
            skinOffButton.interactable = true;
        });
    }

    /// <summary>The start panel's button, which the scene binds to <see cref="StartpanelOffSeq"/>.</summary>
    private Button StartTapReceiver => startPanel.GetComponent<Button>()!;

    /// <summary>A tap on the slot of unlocked skin <paramref name="index"/>: wear it and keep it.</summary>
    public void SkinClick(int index)
    {
        var data = Data;
        SlotFrame(data.charSkinIndex).sprite = oriSprite;
        EventSystem.current.currentSelectedGameObject!.GetComponent<Image>()!.sprite = selectedSprite;
        SkinChange(index);
        PlaySound(20);
        data.charSkinIndex = index;
        data.SaveSkinIndex();
    }

    /// <summary>
    /// A tap on a locked slot only says no: the refusal sound, and a brief shake of the slot for a player who plays
    /// without sound (none under reduced motion, where shakes end at once).
    /// </summary>
    public void SkinLockClick()
    {
        PlaySound(11);
        if (EventSystem.current.currentSelectedGameObject is not { } tapped || tapped.transform.parent is not { } slot) return;
        slot.DOKill(complete: true);
        slot.DOShakePosition(0.3f, new Vector3(14f, 0f, 0f), 24, 0f).SetUpdate(true);
    }

    /// <summary>The dim behind the open skin grid, over the scene and the start screen (optional in a scene).</summary>
    public Image? skinShade;

    private void Shade(bool on)
    {
        if (!Live(skinShade)) return;
        var shade = skinShade!;
        shade.DOKill();
        shade.gameObject.SetActive(true);
        // The dim takes the taps round the open grid (closing it), and none while it fades away.
        shade.raycastTarget = on;
        var tween = shade.DOFade(on ? ShadeAlpha : 0f, 0.3f).SetUpdate(true);
        if (!on) tween.OnComplete(() => shade.gameObject.SetActive(false));
    }

    private const float ShadeAlpha = 0.55f;

    /// <summary>Unlocks skins 0 to <paramref name="index"/>, selects and saves <paramref name="index"/>, and puts it on.</summary>
    public void SkinGet(int index)
    {
        var data = Data;
        for (int i = 0; i <= index; i++) data.canSkinUse[i] = true;
        data.SaveSkinGet();
        data.charSkinIndex = index;
        data.SaveSkinIndex();
        SkinChange(index);
    }

    /// <summary>Pops up the new-skin panel; the skin is won once it is up, before the player can close it.</summary>
    public void SkinPanelOn(int index)
    {
        skindone = true;
        PopIndexedPanel(skinpanel[index], () =>
        {
            SkinGet(index);
            skindone = false;
        });
    }

    public void SkinPanelOff(int index)
    {
        if (skindone) return;
        // Stays set: the panel closes once, however many taps arrive.
        skindone = true;
        CloseIndexedPanel(skinpanel[index]);
    }

    private Image SlotFrame(int index) => skinContents.transform.GetChild(index).GetComponent<Image>()!;
}
