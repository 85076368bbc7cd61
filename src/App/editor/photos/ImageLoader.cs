/*
 * Receives the host's photo choices as paths and carries them to the pictures on screen. A single
 * path runs through GetSelectedImgPath, LoadImage, LoadPhoto and LoadImagesInPreview, which set
 * the sprite on the shown theme and then on the theme thumbnails. Several paths start one LoadSlot
 * routine per photo; these fill pathSprites in path order, while two more routines wait for _batch
 * before filling the shown slideshow and the transition thumbnails. Entering one mode destroys the
 * other's shown object and clears its reference, and selectedMultipleImage on the export record
 * tells which mode is current.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The host's photo answers: one photo into the theme shown and every theme thumbnail, or six
/// photos into the slideshow shown and every transition thumbnail, loaded in the background.
/// </summary>
public class ImageLoader : Behaviour
{
    public static ImageLoader? instance;

    /// <summary>The slideshow's pictures in path order; the selection record's <c>id</c> once the preview is filled.</summary>
    public List<Sprite> pathSprites = new();
    public Text? txt;

    /// <summary>The photo loads of the latest multi-photo answer, in path order.</summary>
    [NonSerialized] PhotoBatch? _batch;

    public override void Awake() => instance = this;

    static IPhotoEditor? Editor => PhotoEditor.current;

    // ---- single photo -------------------------------------------------------------------

    [HostEntryPoint]
    public void GetSelectedImgPath(string imgPath)
    {
        var record = ExportController.instance;
        if (record != null) record.selectedMultipleImage = false;
        var editor = Editor;
        // The reference is cleared along with the object because GetSelectedMultipleImagePath
        // creates a slideshow only when it finds null here.
        if (editor?.selectedTranscation != null)
        {
            Destroy(editor.selectedTranscation);
            editor.selectedTranscation = null;
        }
        // A theme already on screen is kept and just gets the new photo; a random one is loaded
        // when none is shown.
        if (editor != null && editor.selectedPrefabTheme == null)
        {
            try
            {
                ThemeManager.instance?.LoadRandomTheme();
            }
            catch (Exception e)
            {
                Log.Info("Found an error on GetSelectedImgPath : " + e.Message);
            }
        }
        editor?.themes?.SetActive(true);
        editor?.transactions?.SetActive(false);
        if (editor is { isPlaying: true })
        {
            Time.timeScale = 1f;
            editor.PlaySong();
        }
        StartRoutine(nameof(LoadImage), LoadImage(SamplePhotos.StandIn(imgPath)));
    }

    public IEnumerator LoadImage(string str)
    {
        var load = new PictureLoad(str);
        yield return load.Run();
        if (load.sprite != null)
        {
            // The null pass empties the slots and the record before the new sprite goes in. Both
            // passes run through the thumbnails too. A load that yields no sprite skips both, so
            // the previous photo stays, and the song is still started and unmuted below.
            LoadPhoto(null);
            LoadPhoto(load.sprite);
        }
        Editor?.PlaySong();
        Editor?.MuteSong(false);
    }

    public void LoadPhoto(Sprite? sprite)
    {
        if (ExportController.instance is { } record) record.selectedImageSprite = sprite;
        try
        {
            // A missing theme or component is thrown into the catch below and shown as a toast, so
            // the thumbnails are updated even when no theme is on screen.
            var shown = Editor?.selectedPrefabTheme ?? throw new InvalidOperationException("no theme is shown");
            var details = shown.GetComponent<ThemeDetails>() ?? throw new InvalidOperationException("the theme has no ThemeDetails");
            foreach (var image in details.SlotImages())
            {
                image.sprite = sprite;
                // Switching the object off and on makes the image redraw with its new picture.
                image.gameObject.SetActive(false);
                image.gameObject.SetActive(true);
            }
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard("Err 3 : " + e.Message);
        }
        LoadImagesInPreview(sprite);
    }

    public void LoadImagesInPreview(Sprite? sprite)
    {
        try
        {
            var manager = ThemeManager.instance ?? throw new InvalidOperationException("no theme list");
            foreach (var details in manager.prefabEffectDetails)
                if (details != null)
                    foreach (var image in details.SlotImages()) image.sprite = sprite;
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard("Err 4 : " + e.Message);
        }
        Editor?.ShowLoadingOverlays(false);
        Editor?.PlaySong();
        Editor?.MuteSong(false);
    }

    // ---- several photos -----------------------------------------------------------------

    [HostEntryPoint]
    public void GetSelectedMultipleImagePath(string imagesPath)
    {
        ShowToast.ToAndroidClipBoard(imagesPath ?? "");
        Time.timeScale = 1f;
        var entries = PhotoPaths.Split(string.Join(PhotoPaths.Separator, (imagesPath ?? "").Split(PhotoPaths.Separator).Select(SamplePhotos.StandIn)));
        var six = PhotoPaths.Six(entries);
        if (entries.Count > PhotoPaths.SlideshowLength)
            Log.Info($"{entries.Count} photos chosen; the slideshow shows the first {PhotoPaths.SlideshowLength}");

        var record = ExportController.instance;
        if (record != null) record.selectedMultipleImage = true;
        var editor = Editor;
        editor?.themes?.SetActive(false);
        editor?.transactions?.SetActive(true);
        try
        {
            if (editor?.selectedPrefabTheme != null)
            {
                Destroy(editor.selectedPrefabTheme);
                editor.selectedPrefabTheme = null;
            }
            // A slideshow already shown is reused; otherwise the first transition in the list is
            // opened. If that fails, the message is logged and the photos are loaded all the same.
            if (editor != null && editor.selectedTranscation == null)
            {
                var manager = TransactionManager.instance ?? throw new InvalidOperationException("no transition list");
                manager.OnClickToTransaction(manager.lstOfTranscation[0].Prefab!, manager.themeContainers[0]);
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            if (txt != null) txt.text = e.Message;
        }

        if (record != null) record.id = new List<Sprite>();
        // A new list, not a cleared one: LoadSlot compares its batch's target with this field, so
        // a load left over from an older answer cannot add to the new pictures. It must be
        // replaced before the batch is built on it.
        pathSprites = new List<Sprite>();
        // A newer answer replaces the loads of an older one still running.
        StopRoutine(nameof(LoadImageFromGivenPath));
        StopRoutine(nameof(SetImageInsideMainPreview));
        StopRoutine(nameof(setImageIntpTranscationManager));
        _batch = new PhotoBatch(pathSprites);
        foreach (var entry in six) _batch.Add(entry);
        for (int k = 0; k < _batch.count; k++) StartRoutine(nameof(LoadImageFromGivenPath), LoadSlot(_batch, k));

        var manager2 = TransactionManager.instance;
        var song = editor?.songClip;
        // Without a transition manager the triple is an empty list; SetUpAnimationData then fails
        // on its first element, logs that and does not mark the set-up as done.
        var forThumbnails = manager2?.ManageTransaction(PhotoPaths.SlideshowLength, song) ?? new List<float>();
        var forPreview = manager2?.ManageTransaction(PhotoPaths.SlideshowLength, song) ?? new List<float>();
        StartRoutine(nameof(setImageIntpTranscationManager), setImageIntpTranscationManager(forThumbnails));
        StartRoutine(nameof(SetImageInsideMainPreview), SetImageInsideMainPreview(forPreview));
    }

    /// <summary>Loads one path and appends its picture to <see cref="pathSprites"/>; the routine behind each of the six slots.</summary>
    public IEnumerator LoadImageFromGivenPath(string path)
    {
        // This one-path batch is not stored in _batch, so the routines that fill the previews do
        // not wait for it.
        var batch = new PhotoBatch(pathSprites);
        batch.Add(new PhotoPaths.Entry(path, null));
        yield return LoadSlot(batch, 0);
    }

    IEnumerator LoadSlot(PhotoBatch batch, int k)
    {
        var load = batch.Load(k);
        yield return load.Run();
        // Pictures join the list in path order, however the background decodes finish.
        while (batch.appended < k) yield return null;
        // Slot 2 gets here once slots 0 and 1 have finished. A failed load adds nothing, so later
        // pictures move up one place, and the counter below advances regardless, or the following
        // slots would wait forever.
        if (load.sprite != null && ReferenceEquals(batch.target, pathSprites)) pathSprites.Add(load.sprite);
        batch.appended = k + 1;
    }

    public IEnumerator SetImageInsideMainPreview(List<float> triple)
    {
        // The delay sets just the earliest moment; the fill itself waits until the batch is done.
        // The batch is read after the delay, so it is the one current by then.
        yield return new WaitForSeconds(0.2f);
        var batch = _batch;
        while (batch != null && !batch.done) yield return null;
        var editor = Editor;
        try
        {
            if (editor?.selectedTranscation is { } shown && shown.GetComponent<ImageSetupManager>() is { } slideshow)
            {
                TransactionManager.Fill(slideshow, pathSprites);
                // Restarts the slideshow's timer after its pictures are in. With a triple of 6, 30
                // and 5 the first switch is due after 5 seconds and the fifth and last after 25.
                slideshow.SetUpAnimationData(triple);
            }
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard(e.ToString());
            if (txt != null) txt.text = e.Message;
        }
        // The record shares this list rather than copying it, so a picture appended later by
        // LoadImageFromGivenPath shows up in both.
        if (ExportController.instance is { } record) record.id = pathSprites;
        editor?.ShowLoadingOverlays(false);
        editor?.PlaySong();
        editor?.MuteSong(false);
        // The flag is checked again because a single photo may have been chosen during the wait,
        // which does not stop this routine.
        if (ExportController.instance is { selectedMultipleImage: true })
        {
            TransactionManager.instance?.RestartTransactionInPreview();
            TransactionManager.instance?.RestartTransactionInPrafab();
        }
    }

    public IEnumerator setImageIntpTranscationManager(List<float> triple)
    {
        yield return new WaitForSeconds(0.3f);
        var batch = _batch;
        while (batch != null && !batch.done) yield return null;
        if (TransactionManager.instance is not { } manager) yield break;
        foreach (var thumbnail in manager.prefabEffectDetails)
        {
            // Destroyed thumbnails and those without a slideshow component are passed over, so one
            // gap does not end the loop.
            if (thumbnail == null || thumbnail.GetComponent<ImageSetupManager>() is not { } slideshow) continue;
            TransactionManager.Fill(slideshow, pathSprites);
            slideshow.SetUpAnimationData(triple);
        }
    }

    // ---- gallery closed without a choice ------------------------------------------------

    [HostEntryPoint]
    public void NothingIsChanged()
    {
        // No picture is touched here: the overlays are hidden and the song resumes, and the
        // slideshows restart with it if several photos were the last choice.
        if (ExportController.instance is { selectedMultipleImage: true })
        {
            TransactionManager.instance?.RestartTransactionInPreview();
            TransactionManager.instance?.RestartTransactionInPrafab();
        }
        Editor?.ShowLoadingOverlays(false);
        Editor?.PlaySong();
        Editor?.MuteSong(false);
    }

    [HostEntryPoint]
    public void OnNotChangeInImage() => Editor?.MuteSong(false);
}
