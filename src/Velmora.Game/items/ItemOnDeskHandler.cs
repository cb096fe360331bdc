/*
 * Fills the desk's texts and shows one model for an item picked by name, then lets a one-finger
 * drag turn it. UpdateItem looks the name up in the catalogue, writes the texts and passes the
 * catalogue's name to UpdateItemOnDesk, which leaves the chosen model in selectedItem. Update
 * turns that model, but only while CanRotateItem is set, which ShopMenuManager switches as the
 * camera goes to and from the desk.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>The desk in the garage: the one model of the item looked at, its texts, and turning it by dragging.</summary>
public sealed class ItemOnDeskHandler : Behaviour
{
    public GameObject? itemsOnDeskObject;
    public UIText? itemTitleTxt, itemDataTxt, itemDescriptionTxt;
    public bool CanRotateItem;
    public GameObject? selectedItem;
    public float rotateItemSensitivity = 0.3f;
    public AllItemManager? allItemManager;

    protected override void Start()
    {
        allItemManager ??= AllItemManager.Instance;
        UpdateItemOnDesk("");
    }

    /// <summary>
    /// A name the catalogue doesn't know changes nothing: the former texts and model stay.
    /// </summary>
    public void UpdateItem(string itemName)
    {
        if ((allItemManager ?? AllItemManager.Instance)?.GetItem(itemName) is not { } item) return;
        Set(itemTitleTxt, GetDisplayName(item.Name, item.DetailedType));
        // Scaled by ten and rounded to two decimals: a DownForce of 0.25 reads "+2.5 downforce".
        Set(itemDataTxt, AddsDownforce(item.DetailedType)
            ? string.Format(CultureInfo.InvariantCulture, "+{0} downforce", MathF.Round(item.DownForce * 10, 2))
            : "");
        Set(itemDescriptionTxt, item.Description);
        UpdateItemOnDesk(item.Name);
    }

    public void UpdateItemOnDesk(string itemName)
    {
        if (itemsOnDeskObject is null) return;
        var wanted = itemName.ToLowerInvariant();
        foreach (var child in itemsOnDeskObject.Transform.Children)
        {
            var model = child.GameObject;
            // Underscores are replaced in the model's name only, so "Front_Wing" matches "front
            // wing" in any casing.
            var shown = model.Name.ToLowerInvariant().Replace('_', ' ') == wanted;
            model.SetActive(shown);
            if (shown) selectedItem = model;
        }
    }

    public void DisableAllItems()
    {
        if (itemsOnDeskObject is null) return;
        foreach (var child in itemsOnDeskObject.Transform.Children) child.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!CanRotateItem || selectedItem is null || input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        // Dragging 100 to the right at sensitivity 0.3 gives -30 degrees.
        var degrees = -touch.DeltaPosition.X * rotateItemSensitivity;
        var model = selectedItem.Transform;
        // The new turn multiplies from the left, so it goes about the parent's Y axis even if the
        // model is tilted.
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * model.LocalRotation;
    }

    private static bool AddsDownforce(ItemDetailedType type) =>
        type is ItemDetailedType.FrontWing or ItemDetailedType.SideWing or ItemDetailedType.RearWing
            or ItemDetailedType.Bullhorn or ItemDetailedType.Diffusor;

    private static void Set(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
