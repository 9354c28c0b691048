'use strict';
// What every signed-in operator page shares: its notice line, the session's CSRF token (anything but a GET carries
// it) and the sign-out button. Loaded before the page's own script.
const opsSite = (function () {
  let token = '';

  function notice(text) {
    const n = document.getElementById('notice');
    n.textContent = text; n.hidden = !text;
  }

  async function csrf() {
    if (token) return token;
    const answer = await fetch('/ops/api/session', { credentials: 'same-origin', cache: 'no-store' });
    token = answer.ok ? (await answer.json()).csrf : '';
    return token;
  }

  document.getElementById('sign-out').addEventListener('click', async () => {
    try {
      await fetch('/ops/logout', { method: 'POST', credentials: 'same-origin', headers: { 'X-CSRF-Token': await csrf() } });
    } finally {
      location.href = '/ops/login';
    }
  });

  return { notice, csrf };
})();
