/*
 * Holds the pages that ConsoleRoutes.FileHandler falls back to when a request matches no file on
 * disk. The constants are joined into whole pages at compile time, and the static fields turn them
 * into base64 once, when the class is initialised; FileHandler looks them up through
 * ConsoleRoutes.internalRes and decodes them for the answer. For the same page name it asks
 * PagePolicy for the header, which replaces the stricter FilePolicy set at the start of the
 * request. A script constant therefore feeds both its page and the hash in that page's policy, and
 * the two must agree to the character.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>
/// The console server's built-in pages, as base64 text. The pages load nothing from elsewhere; the index page's
/// one script is allowed by its hash alone.
/// </summary>
public static class Res
{
    /// <summary>For served files: nothing in them may load or run.</summary>
    public const string FilePolicy = "default-src 'none'; frame-ancestors 'none'; sandbox";

    /// <summary>
    /// Log text is added as text nodes or as an anchor's textContent, so markup in a log line shows
    /// as characters and is not parsed. The split pattern has a capturing group, which keeps the
    /// links among the parts: "at C:/a.txt now" gives "at ", "C:/a.txt" and " now". A reply other
    /// than 200 is ignored. The run command is percent-encoded twice, so a space travels as %2520
    /// and is still %20 after one decoding; the completion command is encoded once.
    /// </summary>
    private const string IndexScript = """

        (function () {
          var output = document.getElementById('output');
          var input = document.getElementById('input');
          var pause = document.getElementById('pause');
          var paused = false, historyIndex = 0;
          pause.addEventListener('click', function () {
            paused = !paused;
            pause.textContent = paused ? 'Resume Updates' : 'Pause Updates';
          });
          function get(url, done) {
            var x = new XMLHttpRequest();
            x.onload = function () { if (x.status === 200 && done) done(x.responseText); };
            x.open('GET', url);
            x.send();
          }
          function addLine(line) {
            var div = document.createElement('div');
            var parts = line.split(/((?:https?:\/\/\S+)|(?:[A-Za-z]:\/\S*))/);
            for (var i = 0; i < parts.length; i++) {
              var p = parts[i];
              if (!p) continue;
              if (/^https?:\/\//.test(p) || /^[A-Za-z]:\//.test(p)) {
                var a = document.createElement('a');
                a.href = /^https?:/.test(p) ? p : 'file:///' + p;
                a.textContent = p;
                div.appendChild(a);
              } else {
                div.appendChild(document.createTextNode(p));
              }
            }
            output.appendChild(div);
          }
          setInterval(function () {
            if (paused) return;
            get('console/out', function (text) {
              if (!text) return;
              var lines = text.split('\n');
              for (var i = 0; i < lines.length; i++) addLine(lines[i]);
              output.scrollTop = output.scrollHeight;
            });
          }, 500);
          input.addEventListener('keydown', function (e) {
            if (e.key === 'Enter') {
              get('console/run?command=' + encodeURIComponent(encodeURIComponent(input.value)));
              input.value = '';
              historyIndex = 0;
            } else if (e.key === 'ArrowUp' || e.key === 'ArrowDown') {
              historyIndex += e.key === 'ArrowUp' ? 1 : -1;
              get('console/commandHistory?index=' + historyIndex, function (t) { input.value = t; });
              e.preventDefault();
            } else if (e.key === 'Escape') {
              input.value = '';
            } else if (e.key === 'Tab') {
              get('console/complete?command=' + encodeURIComponent(input.value), function (t) { if (t) input.value = t; });
              e.preventDefault();
            }
          });
        })();

        """;

    /// <summary>
    /// The script must sit directly between its tags. The browser hashes everything there,
    /// including the line breaks that the blank first and last lines of IndexScript give, so a
    /// space or line added on either side here would change the hash and stop the script.
    /// </summary>
    private const string IndexPage = """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <title>Console Server</title>
        <link rel="stylesheet" href="console.css">
        <link rel="icon" href="favicon.ico">
        </head>
        <body>
        <button id="pause" type="button">Pause Updates</button>
        <div id="output"></div>
        <input id="input" type="text" autocomplete="off" autofocus>
        <script>
        """ + IndexScript + """
        </script>
        </body>
        </html>
        """;

    /// <summary>
    /// Served as a file of its own because the page's policy allows styles from the server only,
    /// which rules out a style element or attribute in the page. The pre-wrap setting keeps the
    /// indentation of log lines.
    /// </summary>
    private const string IndexStyle = """
        body { background: #000; color: #F0F0F0; font: 14px monospace; margin: 0; }
        #output { height: 98%; overflow-y: scroll; position: absolute; top: 0; left: 0; right: 0; bottom: 30px; white-space: pre-wrap; }
        #input { position: fixed; bottom: 3px; left: 0; width: 99%; background: #000; color: #F0F0F0; font: 14px monospace; border: 1px solid #444; }
        a { color: #f4e542; }
        .Warning, .Assert { color: #f4e542; }
        .Error { color: #ff0052; }
        .Exception { color: #ff0000; }
        .Help { color: #09ffa6; }
        #pause { width: 150px; height: 40px; position: fixed; top: 10px; right: 20px; opacity: 0.5; z-index: 1; }
        """;

    /// <summary>
    /// Cancelling the submit event keeps the browser on the page, so progress can be shown in it;
    /// with no file chosen nothing is sent. Progress appears only when the total is known: 512 of
    /// 2048 bytes shows as 25.00%.
    /// </summary>
    private const string UploadScript = """

        (function () {
          var form = document.getElementById('form');
          var status = document.getElementById('status');
          form.addEventListener('submit', function (e) {
            e.preventDefault();
            var file = document.getElementById('file').files[0];
            if (!file) return;
            var data = new FormData();
            data.append('file', file);
            data.append('filename', file.name);
            var x = new XMLHttpRequest();
            x.upload.onprogress = function (p) { if (p.lengthComputable) status.textContent = (p.loaded * 100 / p.total).toFixed(2) + '%'; };
            x.onload = function () { status.textContent = x.status + ' ' + x.statusText; };
            x.open('POST', '/upload');
            x.send(data);
          });
        })();

        """;

    /// <summary>
    /// As in the index page, nothing may come between the script and its tags, or its hash no
    /// longer matches.
    /// </summary>
    private const string UploadPage = """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <title>Upload</title>
        </head>
        <body>
        <form id="form">
        <input id="file" type="file">
        <button type="submit">Upload Files!</button>
        </form>
        <div id="status"></div>
        <script>
        """ + UploadScript + """
        </script>
        </body>
        </html>
        """;

    public static readonly string INDEX_HTML = Base64(IndexPage);
    public static readonly string INDEX_CSS = Base64(IndexStyle);
    /// <summary>
    /// Already base64, so it skips the Base64 method; encoded again, the handler's single decoding
    /// would yield base64 text instead of the bytes.
    /// </summary>
    public static readonly string INDEX_ICO =
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAAAP0lEQVR42mNgoDbQvtn/Hx+mSDNeQ4jVjNUQUjVjGEJVAwQEBPBiogzAZSP9DKDICwMTCxQnJKokZapkJnIAAB1dnmz1AAU/AAAAAElFTkSuQmCC";
    public static readonly string UPLOAD_HTML = Base64(UploadPage);

    /// <summary>The policy of a built-in page: its own files only, and of scripts only its own, by hash.</summary>
    public static string PagePolicy(string name) => name switch
    {
        "index.html" => PolicyWithScript(IndexScript),
        "upload.html" => PolicyWithScript(UploadScript),
        _ => FilePolicy,
    };

    /// <summary>
    /// Hashes the UTF-8 bytes of the script, the same encoding the page is sent in. As script-src
    /// lists the hash alone, script files and inline event attributes are refused even from this
    /// server. The pages' own requests fall under default-src, which permits this server.
    /// </summary>
    private static string PolicyWithScript(string script) =>
        "default-src 'self'; script-src 'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(script))) +
        "'; style-src 'self'; img-src 'self'; object-src 'none'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
